using Engine.Rendering;

namespace Launcher.Tests.Kit.Support;

/// <summary>The Debian sample fonts: Latin first, Chinese/Japanese/Korean as the fallback.</summary>
internal static class KitFonts
{
    public const string Latin = SampleFontFiles.Latin;
    public const string Cjk = SampleFontFiles.Cjk;

    public static string? MissingReason => SampleFontFiles.MissingReason;

    public static UIFont Load(IRenderBackend backend) => UIFont.Load("sample", backend, Latin, Cjk);
}
