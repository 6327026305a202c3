using System.Numerics;
using Engine.Rendering;

/// <summary>
/// One batch of a panel: the quads of neighbouring widgets (by depth) that share a material, in world
/// space, with the clip region of its panel. The kit renderer turns it into one draw.
/// </summary>
public sealed class UIDrawCall
{
    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<ColorRgba> cols = new();
    public readonly List<UIWidget> widgets = new();

    public int mRenderQueue = 3000;

    private MeshBuilder? _mesh;
    private (UIView View, int Vertices) _meshKey;

    public UIDrawCall(UIPanel panel, UIMaterial? material)
    {
        manager = panel;
        baseMaterial = material;
    }

    public int renderQueue
    {
        get => mRenderQueue;
        set => mRenderQueue = value;
    }

    /// <summary>The panel that made this draw call.</summary>
    public UIPanel manager { get; }

    public UIPanel panel => manager;

    public UIMaterial? baseMaterial { get; }

    public Texture? mainTexture => baseMaterial?.texture;

    public int depthStart { get; internal set; } = int.MaxValue;

    public int depthEnd { get; internal set; } = int.MinValue;

    public int widgetCount => widgets.Count;

    public int triangles => verts.Count / 2;

    /// <summary>World-space clip rectangle (min x, min y, max x, max y); null when nothing clips the batch.</summary>
    public Vector4? clipRegion { get; internal set; }

    public bool isDirty { get; set; } = true;

    /// <summary>Indexed triangles in target pixels for a screen of the given size, origin at its centre, y up.</summary>
    public void Build(MeshBuilder mesh, int screenWidth, int screenHeight) => Build(mesh, UIView.Full(screenWidth, screenHeight));

    /// <summary>Indexed triangles in target pixels as a camera's view shows them.</summary>
    public void Build(MeshBuilder mesh, UIView view)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        Span<Vertex> quad = stackalloc Vertex[4];
        ReadOnlySpan<int> order = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
        for (int q = 0; q + 3 < verts.Count; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                Vector2 s = view.WorldToScreen(verts[q + k]);
                Vector2 uv = uvs[q + k];
                quad[k] = new Vertex(s.X, s.Y, uv.X, 1f - uv.Y, cols[q + k]);
            }

            mesh.AddVertices(quad, order);
        }
    }

    /// <summary>The triangles for a screen size, built once and kept while the batch and the screen stay the same.</summary>
    public MeshBuilder GetMesh(int screenWidth, int screenHeight) => GetMesh(UIView.Full(screenWidth, screenHeight));

    /// <summary>The triangles for a view, built once and kept while the batch and the view stay the same.</summary>
    public MeshBuilder GetMesh(UIView view)
    {
        var key = (view, verts.Count);
        if (_mesh is null || _meshKey != key || isDirty)
        {
            _mesh ??= new MeshBuilder();
            Build(_mesh, view);
            _meshKey = key;
            isDirty = false;
        }

        return _mesh;
    }

    /// <summary>The clip rectangle in target pixels, or null.</summary>
    public ClipRect? ScreenClip(int screenWidth, int screenHeight) => ScreenClip(UIView.Full(screenWidth, screenHeight), screenWidth, screenHeight);

    /// <summary>
    /// The clip rectangle in target pixels as a camera's view shows it, cut to that view when the view leaves
    /// part of the screen out; null when nothing clips.
    /// </summary>
    public ClipRect? ScreenClip(UIView view, int screenWidth, int screenHeight)
    {
        bool cutToView = !view.Covers(screenWidth, screenHeight);
        if (clipRegion is not { } r)
        {
            return cutToView ? view.pixels : null;
        }

        Vector2 a = view.WorldToScreen(new Vector3(r.X, r.W, 0f));
        Vector2 b = view.WorldToScreen(new Vector3(r.Z, r.Y, 0f));
        int x0 = (int)MathF.Round(a.X), y0 = (int)MathF.Round(a.Y);
        int x1 = (int)MathF.Round(b.X), y1 = (int)MathF.Round(b.Y);
        if (cutToView)
        {
            ClipRect v = view.pixels;
            x0 = Math.Max(x0, v.X);
            y0 = Math.Max(y0, v.Y);
            x1 = Math.Min(x1, v.Right);
            y1 = Math.Min(y1, v.Bottom);
        }

        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal void Reset()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        widgets.Clear();
        depthStart = int.MaxValue;
        depthEnd = int.MinValue;
        clipRegion = null;
        isDirty = true;
    }
}
