using System.Numerics;
using Engine.Hosting;

/// <summary>
/// The top of an interface: scales its tree so that a design size fills the screen. World units are
/// screen pixels, so the scale is the screen height over the active (design) height.
/// </summary>
public class UIRoot : Behaviour
{
    public enum Scaling
    {
        Flexible,
        Constrained,
        ConstrainedOnMobiles,
    }

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;
    public bool shrinkPortraitUI;

    /// <summary>The height of the screen in design units.</summary>
    public int activeHeight
    {
        get
        {
            (int w, int h) = ScreenSize();
            if (scalingStyle == Scaling.Flexible)
            {
                return Math.Clamp(h, minimumHeight, Math.Max(minimumHeight, maximumHeight));
            }

            float aspect = w / (float)h;
            float designAspect = manualWidth / (float)manualHeight;
            if (fitWidth && fitHeight)
            {
                return aspect < designAspect ? (int)MathF.Round(manualWidth / aspect) : manualHeight;
            }

            if (fitWidth)
            {
                return (int)MathF.Round(manualWidth / aspect);
            }

            return manualHeight;
        }
    }

    /// <summary>Design units per screen pixel.</summary>
    public float pixelSizeAdjustment
    {
        get
        {
            (_, int h) = ScreenSize();
            return activeHeight / (float)h;
        }
    }

    /// <summary>Applies the scale for the current screen size; the kit calls it before each batching pass.</summary>
    public void UpdateScale()
    {
        if (!IsAlive)
        {
            return;
        }

        (_, int h) = ScreenSize();
        float s = h / (float)Math.Max(1, activeHeight);
        var scale = new Vector3(s, s, s);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }

    protected override void OnWake() => UpdateScale();

    protected override void OnEnabled()
    {
        UIKit kit = UIKit.For(Host);
        if (!kit.roots.Contains(this))
        {
            kit.roots.Add(this);
        }

        UpdateScale();
    }

    protected override void OnDisabled() => UIKit.For(Host).roots.Remove(this);

    protected override void OnDestroyed() => UIKit.For(Host).roots.Remove(this);

    private (int Width, int Height) ScreenSize()
    {
        Engine.Display.IDisplayControl d = Host.Display;
        return (Math.Max(1, d.ScreenWidth), Math.Max(1, d.ScreenHeight));
    }
}
