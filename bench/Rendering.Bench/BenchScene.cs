/*
 * Builds and draws a repeatable test scene of moving atlas quads and a grid of text labels.
 * Positions follow from a fixed seed and the frame number alone, so the batched run, the unbatched
 * run and the direct SDL baseline get the same quads for the same frame. Draw rebuilds the meshes
 * and the render list from scratch for each frame and then submits the list to the backend.
 * LabelMesh lays out the same labels without drawing them and shares the text mesh with Draw, so
 * each of the two clears it first.
 */
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Rendering.Bench;

/// <summary>500 moving sprite quads and 20 CJK labels, drawn through the render list.</summary>
internal sealed class BenchScene : IDisposable
{
    public const int QuadCount = 500;
    public const int LabelCount = 20;
    public const string Label = "更新资源 한국어 日本語 Update";

    private readonly (int X, int Y, int Cell, int Speed)[] _quads;
    private readonly Texture _atlas;
    private readonly GlyphCache _glyphs;
    private readonly TextMeasurer _measurer;
    private readonly RenderList _list = new();
    private readonly MeshBuilder _mesh = new();
    private readonly TextMesh _text = new();

    public BenchScene(IRenderBackend backend, bool batched)
    {
        Batched = batched;
        var rng = new Random(1);
        // Upper bounds are exclusive: cells run from 0 to 3 and speeds from -3 to 3, so some quads
        // stand still. The largest y is 689, which keeps a 24 pixel quad inside a height of 720.
        _quads = Enumerable.Range(0, QuadCount).Select(_ => (rng.Next(0, 1250), rng.Next(0, 690), rng.Next(0, 4), rng.Next(-3, 4))).ToArray();
        _atlas = backend.CreateTexture(64, 64, Atlas(), TextureFilter.Linear);
        _glyphs = new GlyphCache(backend, new FontChain(
            FontFace.LoadFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"),
            FontFace.LoadFile("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")));
        _measurer = new TextMeasurer(_glyphs);
    }

    public bool Batched { get; }

    public int LastDrawCalls => _list.LastDrawCalls;

    public Texture AtlasTexture => _atlas;

    public static byte[] Atlas()
    {
        var px = new byte[64 * 64 * 4];
        for (int i = 0; i < 64 * 64; i++)
        {
            // The atlas is a 2 by 2 grid of 32 pixel cells. Pixel i = 680 is x = 40, y = 10, which
            // falls in cell 1 and gets red 110 and green 160. Blue follows x and peaks at 252, so
            // it does not wrap.
            int x = i % 64, y = i / 64, cell = (y / 32) * 2 + x / 32;
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = ((byte)(60 * cell + 50), (byte)(200 - 40 * cell), (byte)(x * 4), 255);
        }

        return px;
    }

    /// <summary>
    /// The remainder is taken twice because C# keeps the sign of a negative one. With X 10, speed
    /// -3 and frame 10 the sum is -20, which becomes 1260. Cell 3 maps to U 0.5 and V 0.5, the
    /// integer division picking the row.
    /// </summary>
    public static (float X, float Y, float U, float V) Quad((int X, int Y, int Cell, int Speed) q, int frame) =>
        (((q.X + q.Speed * frame) % 1280 + 1280) % 1280, q.Y, (q.Cell % 2) * 0.5f, (q.Cell / 2) * 0.5f);

    public IEnumerable<(float X, float Y, float U, float V)> Quads(int frame) => _quads.Select(q => Quad(q, frame));

    public void Draw(IRenderBackend backend, int frame)
    {
        backend.Clear(new ColorRgba(24, 26, 32));
        _list.Clear();
        _mesh.Clear();
        foreach ((float x, float y, float u, float v) in Quads(frame))
        {
            _mesh.AddQuad(x, y, x + 24, y + 24, u, v, u + 0.5f, v + 0.5f, ColorRgba.White);
            // Unbatched, the mesh is emptied after each add, so that the next list entry holds one
            // quad and not the earlier ones as well.
            if (!Batched)
            {
                _list.Add(3000, _atlas, _mesh);
                _mesh.Clear();
            }
        }

        if (Batched)
        {
            _list.Add(3000, _atlas, _mesh);
        }

        _text.Clear();
        for (int i = 0; i < LabelCount; i++)
        {
            // Four columns 320 pixels apart and rows 36 apart: label 7 lands at x 960, y 36.
            // LabelMesh must keep the same layout, or the baseline would draw different labels.
            _text.Append(_measurer, Label, 20, (i % 4) * 320, (i / 4) * 36, new ColorRgba(135, 206, 235));
        }

        _text.Submit(_list, 3001);
        _list.Draw(backend);
    }

    /// <summary>The label quads as laid out, for the direct SDL path to draw the same glyphs.</summary>
    public (Texture Page, MeshBuilder Mesh) LabelMesh()
    {
        _text.Clear();
        for (int i = 0; i < LabelCount; i++)
        {
            _text.Append(_measurer, Label, 20, (i % 4) * 320, (i / 4) * 36, new ColorRgba(135, 206, 235));
        }

        // Single throws unless all labels fit on exactly one glyph page, which the baseline
        // depends on. The mesh belongs to the shared text mesh, so a caller that keeps it should
        // copy it before the next Draw or LabelMesh.
        return _text.Meshes.Single();
    }

    public void Dispose()
    {
        // The fonts are reached through the glyph cache, so they go first. The backend stays with
        // the caller, who disposes it after the scene.
        _glyphs.Fonts.Dispose();
        _glyphs.Dispose();
        _atlas.Dispose();
    }
}
