namespace Engine.Testing;

/// <summary>The Debian sample fonts the tests draw with: Latin, and Chinese/Japanese/Korean as the fallback.</summary>
public static class SampleFontFiles
{
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public static string? MissingReason =>
        File.Exists(Latin) && File.Exists(Cjk) ? null : $"sample fonts missing ({Latin}, {Cjk}); install fonts-dejavu-core and fonts-wqy-microhei";
}
