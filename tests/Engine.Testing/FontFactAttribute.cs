namespace Engine.Testing;

/// <summary>A fact that needs the sample fonts; skipped, with the reason, when they are not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        Skip = SampleFontFiles.MissingReason;
    }
}

/// <summary>A theory that needs the sample fonts; skipped, with the reason, when they are not installed.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        Skip = SampleFontFiles.MissingReason;
    }
}
