namespace Engine.Rendering;

/// <summary>
/// A source rectangle cut into a 3 × 3 grid by its borders: corners keep their size, edges stretch
/// along one axis and the centre along both.
/// </summary>
public static class NineSlice
{
    /// <param name="source">Source rectangle in texture pixels (y down).</param>
    /// <param name="left">Border widths in texture pixels; drawn at the same size in the destination.</param>
    public static void Append(MeshBuilder mesh, Texture texture, ClipRect source, float left, float top, float right, float bottom,
        float x, float y, float width, float height, ColorRgba color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(texture);

        // Borders wider than the destination shrink evenly so the corners never overlap.
        float sx = left + right > width && left + right > 0 ? width / (left + right) : 1f;
        float sy = top + bottom > height && top + bottom > 0 ? height / (top + bottom) : 1f;
        Span<float> xs = stackalloc float[] { x, x + left * sx, x + width - right * sx, x + width };
        Span<float> ys = stackalloc float[] { y, y + top * sy, y + height - bottom * sy, y + height };
        float tw = texture.Width, th = texture.Height;
        Span<float> us = stackalloc float[] { source.X / tw, (source.X + left) / tw, (source.Right - right) / tw, source.Right / tw };
        Span<float> vs = stackalloc float[] { source.Y / th, (source.Y + top) / th, (source.Bottom - bottom) / th, source.Bottom / th };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                mesh.AddQuad(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], color);
            }
        }
    }
}
