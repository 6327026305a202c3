using Engine.Testing;

namespace EndToEnd.Tests.Support;

/// <summary>A test that draws labels: skipped, with the reason, when the sample fonts are not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        Skip = SampleFontFiles.MissingReason;
    }
}
