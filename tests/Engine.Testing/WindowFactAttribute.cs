namespace Engine.Testing;

/// <summary>
/// A fact that needs an X display (DISPLAY set, or Xvfb to start one), and unless told otherwise the
/// sample fonts; with <c>needsXdotool</c> also xdotool to send input to the window.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false, bool needsFonts = true)
    {
        Skip = SkipReason(needsXdotool, needsFonts);
    }

    internal static string? SkipReason(bool needsXdotool, bool needsFonts)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || File.Exists(XDisplayFixture.XvfbPath);
        if (!hasDisplay)
        {
            return $"no X display: DISPLAY is unset and {XDisplayFixture.XvfbPath} is missing (apt-get install xvfb)";
        }

        if (needsFonts && SampleFontFiles.MissingReason is { } fonts)
        {
            return fonts;
        }

        return needsXdotool && XDisplayFixture.XdotoolPath is null ? "xdotool is not installed (apt-get install xdotool)" : null;
    }
}

/// <summary>A theory that needs what a <see cref="WindowFactAttribute"/> fact needs.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsXdotool = false, bool needsFonts = true)
    {
        Skip = WindowFactAttribute.SkipReason(needsXdotool, needsFonts);
    }
}
