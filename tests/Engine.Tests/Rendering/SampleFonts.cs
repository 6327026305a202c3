using Engine.Rendering.Text;

namespace Engine.Tests.Rendering;

/// <summary>The Debian sample fonts the rendering tests draw with.</summary>
internal static class SampleFonts
{
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public static string? MissingReason =>
        File.Exists(Latin) && File.Exists(Cjk) ? null : $"sample fonts missing ({Latin}, {Cjk}); install fonts-dejavu-core and fonts-wqy-microhei";

    /// <summary>Latin first, CJK as the fallback.</summary>
    public static FontChain LatinThenCjk() => new(FontFace.LoadFile(Latin), FontFace.LoadFile(Cjk));
}

/// <summary>A fact that needs the sample fonts.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        Skip = SampleFonts.MissingReason;
    }
}

public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        Skip = SampleFonts.MissingReason;
    }
}
