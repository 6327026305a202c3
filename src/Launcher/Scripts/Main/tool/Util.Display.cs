/*
 * Turns small integer presets into settings on the display control of the current engine host,
 * which is looked up anew on each call. Nothing is stored here, so the methods can be called in
 * any order. Unlisted values fall back to a default for frame rate and resolution, but are ignored
 * for anti-aliasing.
 */
using Engine.Display;
using Engine.Hosting;

public static partial class Util
{
    private static IDisplayControl Display => EngineHost.Current.Display;

    public static void set_fps(int type)
    {
        Display.TargetFrameRate = type != 0 ? 60 : 30;
    }

    /// <summary>Applies a resolution preset, always full screen.</summary>
    public static void set_screen(int type)
    {
        IDisplayControl display = Display;
        if (type == 3)
        {
            IReadOnlyList<DisplayMode> modes = display.SupportedResolutions;
            if (modes.Count == 0)
            {
                // Nothing to pick from: keep the current resolution.
                LogWarning("set_screen(3): the display lists no supported resolution");
                return;
            }

            DisplayMode first = modes[0];
            // The longer side becomes the width, so a first mode of 1080x1920 is set as 1920x1080.
            if (first.Width > first.Height)
            {
                display.SetResolution(first.Width, first.Height, true);
            }
            else
            {
                display.SetResolution(first.Height, first.Width, true);
            }

            return;
        }

        int target = type switch
        {
            1 => 800,
            2 => 960,
            _ => 640,
        };
        // One factor scales both sides, keeping the aspect ratio: type 1 on a 2560x1600 screen
        // gives 0.5, hence 1280x800. The casts below drop fractions.
        float factor = (float)target / display.ScreenHeight;
        float width = factor * display.ScreenWidth;
        float height = factor * display.ScreenHeight;
        display.SetResolution((int)width, (int)height, true);
    }

    public static void set_quality(int type)
    {
        Display.SetQualityLevel(type, true);
    }

    public static void SetAntiAliasing(int level)
    {
        int samples;
        switch (level)
        {
            case 0: samples = 0; break;
            case 1: samples = 2; break;
            case 2: samples = 4; break;
            case 3: samples = 8; break;
            // An unknown level leaves the current sampling unchanged.
            default: return;
        }

        Display.AntiAliasing = samples;
    }
}
