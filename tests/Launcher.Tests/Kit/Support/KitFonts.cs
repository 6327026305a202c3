using Engine.Rendering;

namespace Launcher.Tests.Kit.Support;

/// <summary>The Debian sample fonts: Latin first, Chinese/Japanese/Korean as the fallback.</summary>
internal static class KitFonts
{
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public static string? MissingReason =>
        File.Exists(Latin) && File.Exists(Cjk) ? null : $"sample fonts missing ({Latin}, {Cjk}); install fonts-dejavu-core and fonts-wqy-microhei";

    public static UIFont Load(IRenderBackend backend) => UIFont.Load("sample", backend, Latin, Cjk);
}

public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        Skip = KitFonts.MissingReason;
    }
}

public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        Skip = KitFonts.MissingReason;
    }
}
