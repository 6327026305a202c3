using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>A colour of four 8-bit channels, straight (not premultiplied) unless the blend mode says otherwise.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static ColorRgba White => new(255, 255, 255, 255);

    public static ColorRgba Black => new(0, 0, 0, 255);

    public static ColorRgba Transparent => new(0, 0, 0, 0);
}
