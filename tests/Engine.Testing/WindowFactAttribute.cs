namespace Engine.Testing;

/// <summary>
/// A fact that needs an X display (DISPLAY set, or Xvfb to start one), and unless told otherwise the
/// sample fonts; with <c>needsXdotool</c> also xdotool to send input to the window.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsFonts = true)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists(XDisplayFixture.XvfbPath);
        if (!hasDisplay)
        {
            Skip = $"no X display: DISPLAY is unset and {XDisplayFixture.XvfbPath} is missing (apt-get install xvfb)";
        }
        else if (needsFonts && SampleFontFiles.MissingReason is { } fonts)
        {
            Skip = fonts;
        }
        else if (needsXdotool && XDisplayFixture.XdotoolPath is null)
        {
            Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }
}
