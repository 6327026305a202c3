/*
 * Gathers vertices and indices in two parallel lists that together form one indexed triangle mesh.
 * The adding methods append corners first, then indices shifted by the vertex count from before
 * the append, so shapes added earlier keep their numbering. A caller clears, adds, then reads the
 * two spans, as RenderList.Add does when it copies them.
 */
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>Collects triangles for one draw; reused from frame to frame so it stops allocating.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<int> _indices = new();

    /// <summary>
    /// A view of the list's own storage, not a copy: take it after the last add, since growth moves
    /// the list to a new array.
    /// </summary>
    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public bool IsEmpty => _indices.Count == 0;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) showing texture coordinates (u0, v0) to (u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, ColorRgba color)
    {
        // Four corners serve two triangles sharing the diagonal from the first to the third. With
        // 4 vertices already held, the indices are 4, 5, 6 and 4, 6, 7.
        int b = _vertices.Count;
        _vertices.Add(new Vertex(x0, y0, u0, v0, color));
        _vertices.Add(new Vertex(x1, y0, u1, v0, color));
        _vertices.Add(new Vertex(x1, y1, u1, v1, color));
        _vertices.Add(new Vertex(x0, y1, u0, v1, color));
        _indices.Add(b);
        _indices.Add(b + 1);
        _indices.Add(b + 2);
        _indices.Add(b);
        _indices.Add(b + 2);
        _indices.Add(b + 3);
    }

    public void AddRect(float x, float y, float width, float height, ColorRgba color) =>
        AddQuad(x, y, x + width, y + height, 0f, 0f, 1f, 1f, color);

    public void AddVertices(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        int b = _vertices.Count;
        foreach (Vertex v in vertices)
        {
            _vertices.Add(v);
        }

        foreach (int i in indices)
        {
            // Incoming indices count from the caller's own first vertex; with 4 held, 0 becomes 4.
            // Their range is not checked here.
            _indices.Add(b + i);
        }
    }
}
