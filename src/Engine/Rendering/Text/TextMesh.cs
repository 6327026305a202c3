using Engine.Rendering;

namespace Engine.Rendering.Text;

/// <summary>Turns placements into quads, one mesh per atlas page, so a label costs one draw per page it touches.</summary>
public sealed class TextMesh
{
    private readonly Dictionary<Texture, MeshBuilder> _byPage = new();
    private readonly List<GlyphPlacement> _placements = new();

    public IEnumerable<(Texture Page, MeshBuilder Mesh)> Meshes =>
        _byPage.Where(p => !p.Value.IsEmpty).Select(p => (p.Key, p.Value));

    public void Clear()
    {
        foreach (MeshBuilder mesh in _byPage.Values)
        {
            mesh.Clear();
        }
    }

    public void Append(IEnumerable<GlyphPlacement> placements, float x, float y, ColorRgba color)
    {
        foreach (GlyphPlacement p in placements)
        {
            Glyph g = p.Glyph;
            if (g.Page is null)
            {
                continue;
            }

            if (!_byPage.TryGetValue(g.Page, out MeshBuilder? mesh))
            {
                mesh = new MeshBuilder();
                _byPage[g.Page] = mesh;
            }

            float x0 = x + p.X, y0 = y + p.Y;
            mesh.AddQuad(x0, y0, x0 + g.Width, y0 + g.Height, g.U0, g.V0, g.U1, g.V1, color);
        }
    }

    /// <summary>Lays out <paramref name="text"/> with its top-left at (x, y) and adds it to the mesh.</summary>
    public TextSize Append(TextMeasurer measurer, ReadOnlySpan<char> text, int size, float x, float y, ColorRgba color)
    {
        _placements.Clear();
        TextSize extent = measurer.Layout(text, size, _placements);
        Append(_placements, x, y, color);
        return extent;
    }

    public void Submit(RenderList list, int queue, ClipRect? clip = null)
    {
        foreach ((Texture page, MeshBuilder mesh) in Meshes)
        {
            list.Add(queue, page, mesh, BlendMode.Alpha, clip);
        }
    }
}
