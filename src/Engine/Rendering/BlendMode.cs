namespace Engine.Rendering;

/// <summary>How a draw combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha: src × a + dst × (1 − a).</summary>
    Alpha,

    /// <summary>Colours already multiplied by their alpha: src + dst × (1 − a).</summary>
    PremultipliedAlpha,

    /// <summary>src × a + dst.</summary>
    Additive,

    /// <summary>Overwrites the target.</summary>
    Opaque,
}
