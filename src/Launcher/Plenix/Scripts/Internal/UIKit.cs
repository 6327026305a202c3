using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;

/// <summary>
/// The kit's per-host state: roots, panels and the frame counter. Kept per host rather than in statics so
/// that every test host starts empty.
/// </summary>
/// <remarks>
/// World space is target pixels with the origin at the screen's centre and y up; <see cref="UIRoot"/>
/// scales its tree so that design units land on pixels. A camera whose viewport leaves part of the screen
/// out shows that world through its <see cref="UIView"/>.
/// </remarks>
public sealed class UIKit
{
    private static readonly ConditionalWeakTable<EngineHost, UIKit> s_byHost = new();

    private UIKit(EngineHost host)
    {
        this.host = host;
        renderer = new UIKitRenderer(this);
    }

    public EngineHost host { get; }

    /// <summary>Draws the kit into whatever platform the host has attached.</summary>
    public UIKitRenderer renderer { get; }

    public List<UIRoot> roots { get; } = new();

    /// <summary>Every enabled panel, in the order they were enabled.</summary>
    public List<UIPanel> panels { get; } = new();

    /// <summary>Advanced once per batching pass; final alphas are cached per frame.</summary>
    public int frame { get; internal set; }

    internal int panelOrder;

    /// <summary>The kit's sound volume once read from the preference store.</summary>
    internal float? soundVolume;

    /// <summary>The kit's own localisation: the selected language and its dictionary.</summary>
    internal string? language;

    internal Dictionary<string, string> dictionary = new();

    internal Func<string, byte[]?>? localizationLoader;

    /// <summary>Draw calls made by the last batching pass, over all panels.</summary>
    public int drawCallCount { get; internal set; }

    public static UIKit For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return s_byHost.GetValue(host, h => new UIKit(h));
    }

    public static UIKit Current => For(EngineHost.Current);

    public static Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight) =>
        new(screenWidth * 0.5f + world.X, screenHeight * 0.5f - world.Y);

    public static Vector3 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight) =>
        new(screen.X - screenWidth * 0.5f, screenHeight * 0.5f - screen.Y, 0f);

    /// <summary>
    /// Whether the last frame drew and presented a widget of <paramref name="obj"/> or below it: the object exists,
    /// is active and one of its visible widgets sat in a batch of that frame.
    /// </summary>
    public bool IsDrawn(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!host.LastFrameDrawn || !obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (UIWidget w in obj.GetComponentsInChildren<UIWidget>())
        {
            if (w.isVisible && w.drawCall is { verts.Count: > 0 })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Panels in drawing order: by depth, then by the order they were enabled.</summary>
    public List<UIPanel> SortedPanels()
    {
        var sorted = new List<UIPanel>(panels);
        sorted.Sort((a, b) =>
        {
            int c = a.depth.CompareTo(b.depth);
            return c != 0 ? c : a.mOrder.CompareTo(b.mOrder);
        });
        return sorted;
    }

    /// <summary>
    /// Refills changed widgets, rebatches the panels that need it and numbers every draw call's render queue:
    /// the counter starts at 3000 each pass and each panel's mode decides where its calls start.
    /// </summary>
    public void UpdatePanels()
    {
        frame++;
        foreach (UIRoot root in roots)
        {
            root.UpdateScale();
        }

        int counter = 3000;
        int calls = 0;
        foreach (UIPanel panel in SortedPanels())
        {
            panel.UpdateSelf(frame);
            counter = panel.NumberDrawCalls(counter);
            calls += panel.drawCalls.Count;
        }

        drawCallCount = calls;
    }
}
