using System.Numerics;
using Engine.Rendering;

/// <summary>
/// A widget that draws nothing but takes part in depth, layout and touch handling like any other: its
/// one quad lies on a line and covers no area.
/// </summary>
public class UIInvisibleWidget : UIWidget
{
    /// <summary>An empty (fully transparent) 1 × 1 texture, made when the widget wakes on a host that renders.</summary>
    public Texture? mTex;

    public UIMaterial? mMat;

    public override Texture? mainTexture
    {
        get => mTex;
        set { }
    }

    public override UIMaterial? material
    {
        get => mMat;
        set { }
    }

    public override bool hasGeometry => true;

    protected override void OnWake()
    {
        base.OnWake();
        mTex = Host.RenderPlatform?.Backend.CreateTexture(1, 1, new byte[4], TextureFilter.Nearest);
        mChanged = false;
        FillOnce(geometry);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        mTex?.Dispose();
        mTex = null;
    }

    /// <summary>Four points on a line: batched and sorted like any quad, and nothing drawn.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols) => AddLine(verts, uvs, cols);

    private static void FillOnce(UIGeometry g)
    {
        g.Clear();
        AddLine(g.verts, g.uvs, g.cols);
    }

    private static void AddLine(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
        for (int i = 1; i <= 4; i++)
        {
            verts.Add(new Vector3(i, 0f, 0f));
            uvs.Add(new Vector2(0f, 1f));
            cols.Add(new ColorRgba(255, 255, 255, 255));
        }
    }
}
