using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Kit.Window;

/// <summary>A fact that needs an X display (DISPLAY set, or Xvfb to start one) and xdotool to press buttons in it.</summary>
public sealed class ClickWindowFactAttribute : FactAttribute
{
    public ClickWindowFactAttribute()
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists(KitDisplayFixture.XvfbPath);
        if (!hasDisplay)
        {
            Skip = $"no X display: DISPLAY is unset and {KitDisplayFixture.XvfbPath} is missing (apt-get install xvfb)";
        }
        else if (KitDisplayFixture.XdotoolPath is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }
}
