using System.Numerics;
using Engine.Rendering;

/// <summary>
/// A widget's filled geometry in its own local space (y up): quads of four vertices each, in the order
/// bottom-left, top-left, top-right, bottom-right, with texture coordinates (v up) and 8-bit colours.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<ColorRgba> cols = new();

    /// <summary>Runs of quads that use another material than the widget's (a label over several glyph pages).</summary>
    public readonly List<(UIMaterial Material, int VertexStart, int VertexCount)> runs = new();

    public bool hasVertices => verts.Count > 0;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        runs.Clear();
    }
}
