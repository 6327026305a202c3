/*
 * Pairs a pixel array with its dimensions; the constructor rejects a length that does not match
 * them, and GetPixel's offset arithmetic relies on that.
 */
namespace Engine.Rendering;

/// <summary>Pixels in memory, four bytes each (R, G, B, A), rows top to bottom with no padding.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        // The checked product throws OverflowException when the byte count exceeds an int, before
        // the length is compared.
        if (pixels.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public ColorRgba GetPixel(int x, int y)
    {
        // Row-major offset: in an image 10 wide, (3, 2) gives (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return new ColorRgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
