namespace Engine.Assets;

/// <summary>One shader program to prepare ahead of use: a shader, one of its passes and a keyword set.</summary>
public sealed record ShaderVariant(string ShaderId, string Pass, IReadOnlyList<string> Keywords);
