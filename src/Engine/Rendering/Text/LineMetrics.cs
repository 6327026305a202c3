namespace Engine.Rendering.Text;

/// <summary>Vertical metrics in pixels for one size: baseline at <see cref="Ascent"/> below the line top.</summary>
public readonly record struct LineMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
