using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Keeps its object at one side (or the centre) of a container's rectangle, or of the camera's view when
/// there is no container, shifted by a share of that rectangle's size and by pixels.
/// </summary>
public class UIAnchor : Behaviour
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public UICamera? uiCamera;

    /// <summary>The object whose widget or panel rectangle the anchor follows; none means the camera's view.</summary>
    public SceneObject? container;

    public Side side = Side.Center;
    public bool runOnlyOnce = true;
    public Vector2 relativeOffset;
    public Vector2 pixelOffset;

    protected override void OnStart() => Place();

    protected override void OnFrame() => Place();

    /// <summary>Where the side lies within a rectangle: x from the left, y from the bottom.</summary>
    public static Vector2 SideShare(Side side) => side switch
    {
        Side.BottomLeft => new Vector2(0f, 0f),
        Side.Left => new Vector2(0f, 0.5f),
        Side.TopLeft => new Vector2(0f, 1f),
        Side.Top => new Vector2(0.5f, 1f),
        Side.TopRight => new Vector2(1f, 1f),
        Side.Right => new Vector2(1f, 0.5f),
        Side.BottomRight => new Vector2(1f, 0f),
        Side.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>Moves the object to its anchor point now.</summary>
    public void Place()
    {
        if (!IsAlive)
        {
            return;
        }

        (Vector3 min, Vector3 max) = ContainerRect();
        Vector2 share = SideShare(side) + relativeOffset;
        var point = new Vector3(
            min.X + (max.X - min.X) * share.X + pixelOffset.X,
            min.Y + (max.Y - min.Y) * share.Y + pixelOffset.Y,
            Transform.Position.Z);
        if (Vector3.Distance(Transform.Position, point) > 0.0001f)
        {
            Transform.Position = point;
        }

        if (runOnlyOnce)
        {
            Enabled = false;
        }
    }

    /// <summary>The corners (bottom-left, top-right) of what the anchor follows, in world space.</summary>
    private (Vector3 Min, Vector3 Max) ContainerRect()
    {
        UIRect? rect = SceneObject.IsLive(container) ? container!.GetComponent<UIWidget>() ?? (UIRect?)container.GetComponent<UIPanel>() : null;
        if (rect is not null)
        {
            Vector3[] c = rect.worldCorners;
            return (c[0], c[2]);
        }

        Engine.Display.IDisplayControl d = Host.Display;
        int w = Math.Max(1, d.ScreenWidth), h = Math.Max(1, d.ScreenHeight);
        UICamera? cam = uiCamera ?? UICamera.mainCamera;
        UIView view = cam is not null ? UIView.Of(cam.rect, w, h) : UIView.Full(w, h);
        Vector3 lo = view.ScreenToWorld(new Vector2(view.X, view.Y + view.Height));
        Vector3 hi = view.ScreenToWorld(new Vector2(view.X + view.Width, view.Y));
        return (lo, hi);
    }
}
