/*
 * Draws a hierarchy of rectangles and texts and turns left-button pointer events into clicks and
 * carousel drags. While enabled it is registered as a layer with Host.Rendering; Submit walks the
 * active objects and adds their draws to the list. OnFrame replays the frame's input events in
 * order, keeping the pressed rectangle, the dragged carousel and the pointer positions between
 * frames. Input and vertices use pixels from the top left with y down, while transforms use pixels
 * from the centre with y up, so both paths flip y.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Canvas;

/// <summary>
/// The root of a canvas layer: draws the rectangles and texts below it in hierarchy order, in screen space
/// (world units are screen pixels around the centre, y up, as in the widget layer), at one render queue in
/// the frame's list of draws; and routes the host's pointer input to its buttons and carousels.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasLayer
{
    /// <summary>
    /// Pixels the pointer may stray from the press point before the press stops counting as a
    /// click; exactly 10 still clicks.
    /// </summary>
    private const float ClickSlop = 10f;

    private readonly MeshBuilder _mesh = new();
    private readonly TextMesh _text = new();
    private readonly List<GlyphPlacement> _placements = new();
    private CanvasRect? _pressed;
    private CarouselView? _dragging;
    private Vector2 _pressAt;
    private Vector2 _last;
    private bool _moved;

    /// <summary>Where its draws go among the frame's: above the widget layer's by default.</summary>
    public int RenderQueue = 4000;

    /// <summary>The rectangle a press at a screen point (pixels, y down) lands on: the topmost that takes presses.</summary>
    public CanvasRect? HitTest(Vector2 screen)
    {
        Vector3 world = ToWorld(screen);
        CanvasRect? hit = null;
        foreach (CanvasRect rect in Object.GetComponentsInChildren<CanvasRect>())
        {
            if (rect.IsActiveAndEnabled && rect.Raycast && rect.Contains(world))
            {
                // The last match wins because later rectangles are drawn over earlier ones, so
                // this needs the components in hierarchy order. Colour plays no part: a clear
                // rectangle still takes presses.
                hit = rect;
            }
        }

        return hit;
    }

    void ICanvasLayer.Submit(RenderList list, IRenderBackend backend)
    {
        float cx = backend.Width * 0.5f, cy = backend.Height * 0.5f;
        foreach (Transform t in Walk(Transform))
        {
            // The fill comes before the same object's text, so a label lies on top of its own
            // background. A disabled rectangle hides only itself, as Walk still visits its
            // children.
            if (t.Object.GetComponent<CanvasRect>() is { IsActiveAndEnabled: true } rect && rect.Color.A > 0f)
            {
                // One mesh is refilled for each rectangle, so the code depends on list.Add being
                // done with the vertices when it returns.
                _mesh.Clear();
                AddRect(rect, cx, cy);
                list.Add(RenderQueue, null, _mesh);
            }

            if (t.Object.GetComponent<CanvasText>() is { IsActiveAndEnabled: true, Font: { } font } label && label.Text.Length > 0)
            {
                _text.Clear();
                var measurer = new TextMeasurer(font);
                _placements.Clear();
                TextSize size = measurer.Layout(label.Text, label.FontSize, _placements);
                Vector3 centre = t.Position;
                // Moves from the text's centre to its top-left corner. On an 800 by 600 backend, a
                // 60 by 20 text centred at (100, 50) starts at x 400 + 100 - 30 = 470 and y 300 -
                // 50 - 10 = 240.
                _text.Append(_placements, cx + centre.X - size.Width * 0.5f, cy - centre.Y - size.Height * 0.5f, ToRgba(label.Color));
                _text.Submit(list, RenderQueue);
            }
        }
    }

    protected override void OnEnabled() => Host.Rendering.AddLayer(this);

    protected override void OnDisabled()
    {
        Host.Rendering.RemoveLayer(this);
        // Forgets the press, so a release that arrives after enabling again cannot click.
        _pressed = null;
        _dragging = null;
    }

    protected override void OnDestroyed() => Host.Rendering.RemoveLayer(this);

    protected override void OnFrame()
    {
        foreach (InputEvent e in Host.Input.FrameEvents)
        {
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown when e.Button == PointerButton.Left:
                    _pressed = HitTest(at);
                    _pressAt = _last = at;
                    _moved = false;
                    // Looked up from the pressed rectangle, so a press on a button inside a
                    // carousel can become a drag of that carousel.
                    _dragging = _pressed?.Object.GetComponentInParent<CarouselView>();
                    break;
                case InputEventKind.PointerMove when _pressed is not null:
                    // Once set, this stays set until the next press: returning to the start does
                    // not make a drag a click again. The carousel follows from the first move,
                    // even within the slop.
                    _moved |= Vector2.Distance(at, _pressAt) > ClickSlop;
                    _dragging?.DragBy(at.X - _last.X);
                    _last = at;
                    break;
                case InputEventKind.PointerUp when e.Button == PointerButton.Left && _pressed is not null:
                    CanvasRect pressed = _pressed;
                    // Cleared before Click runs the handlers, so a handler that throws leaves no
                    // stale press behind.
                    _pressed = null;
                    _dragging?.EndDrag();
                    _dragging = null;
                    if (!_moved && HitTest(at) == pressed)
                    {
                        ButtonFor(pressed)?.Click();
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Climbs from the pressed rectangle, so a press on a button's inner part reaches the button. A
    /// disabled button is passed over, and an enabled one further up may take the click.
    /// </summary>
    private static CanvasButton? ButtonFor(CanvasRect rect)
    {
        for (Transform? t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<CanvasButton>() is { IsActiveAndEnabled: true } button)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>
    /// On an 800 by 600 screen, (500, 200) becomes (100, 100): right of the centre and above it.
    /// </summary>
    private Vector3 ToWorld(Vector2 screen) =>
        new(screen.X - Host.Display.ScreenWidth * 0.5f, Host.Display.ScreenHeight * 0.5f - screen.Y, 0f);

    private void AddRect(CanvasRect rect, float cx, float cy)
    {
        float hw = rect.Size.X * 0.5f, hh = rect.Size.Y * 0.5f;
        Matrix4x4 world = rect.Transform.WorldMatrix;
        ColorRgba c = ToRgba(rect.Color);
        Span<Vertex> v = stackalloc Vertex[4];
        // Corners run from top left through top right and bottom right to bottom left; the two
        // index triples below rely on this order to split the rectangle along one diagonal.
        ReadOnlySpan<Vector2> corners = stackalloc Vector2[] { new(-hw, hh), new(hw, hh), new(hw, -hh), new(-hw, -hh) };
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(new Vector3(corners[i], 0f), world);
            v[i] = new Vertex(cx + p.X, cy - p.Y, c);
        }

        _mesh.AddVertices(v, stackalloc int[] { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>
    /// Yields a parent before its children, which puts children on top when drawn; an inactive
    /// object hides its whole subtree.
    /// </summary>
    private static IEnumerable<Transform> Walk(Transform root)
    {
        if (!root.Object.ActiveInHierarchy)
        {
            yield break;
        }

        yield return root;
        // Iterates over a copy, so changes to the child list while the caller holds the iterator
        // do not disturb the walk.
        foreach (Transform child in root.Children.ToArray())
        {
            foreach (Transform t in Walk(child))
            {
                yield return t;
            }
        }
    }

    private static ColorRgba ToRgba(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamping after scaling keeps out-of-range channels from wrapping in the cast: 0.5 gives 128,
    /// and 1.2 gives 306, held to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
