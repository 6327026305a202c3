using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>One corner of a triangle: position in target pixels (y down), texture coordinate (0..1) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Vertex(float X, float Y, float U, float V, ColorRgba Color)
{
    public Vertex(float x, float y, ColorRgba color)
        : this(x, y, 0f, 0f, color)
    {
    }
}
