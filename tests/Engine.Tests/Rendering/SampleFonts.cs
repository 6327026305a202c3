using Engine.Rendering.Text;

namespace Engine.Tests.Rendering;

/// <summary>The Debian sample fonts the rendering tests draw with.</summary>
internal static class SampleFonts
{
    public const string Latin = SampleFontFiles.Latin;
    public const string Cjk = SampleFontFiles.Cjk;

    public static string? MissingReason => SampleFontFiles.MissingReason;

    /// <summary>Latin first, CJK as the fallback.</summary>
    public static FontChain LatinThenCjk() => new(FontFace.LoadFile(Latin), FontFace.LoadFile(Cjk));
}
