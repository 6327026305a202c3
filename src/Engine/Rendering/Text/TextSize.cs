namespace Engine.Rendering.Text;

/// <summary>The extent of a laid-out string: widest line and total height of its lines.</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);
