using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering;

/// <summary>
/// The scene both backends draw for the pixel comparisons: textured and coloured quads in three blend
/// modes, a 9-slice, a clipped quad and a line mixing Chinese, Japanese, Korean and Latin.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;
    public const string MixedText = "更新资源 Update 日本語かな 한국어";

    private readonly Texture _pattern;
    private readonly GlyphCache _glyphs;
    private readonly TextMeasurer _measurer;
    private readonly RenderList _list = new();
    private readonly MeshBuilder _mesh = new();
    private readonly TextMesh _text = new();
    private readonly TextMesh _clippedText = new();

    public TestScene(IRenderBackend backend)
    {
        _pattern = backend.CreateTexture(PngCodec.Encode(MakePattern()), TextureFilter.Nearest);
        _glyphs = new GlyphCache(backend, SampleFonts.LatinThenCjk(), 512);
        _measurer = new TextMeasurer(_glyphs);
    }

    public int LastDrawCalls => _list.LastDrawCalls;

    /// <summary>A 64 × 64 frame: yellow border, blue body, light centre; 16 colour swatches on the right.</summary>
    public static RgbaImage MakePattern()
    {
        var px = new byte[64 * 64 * 4];
        void Fill(int x0, int y0, int w, int h, byte r, byte g, byte b, byte a = 255)
        {
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    int i = (y * 64 + x) * 4;
                    (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
                }
            }
        }

        Fill(0, 0, 32, 32, 255, 200, 0);
        Fill(4, 4, 24, 24, 30, 60, 120);
        Fill(10, 10, 12, 12, 200, 220, 255);
        for (int i = 0; i < 4; i++)
        {
            Fill(32 + (i % 2) * 16, (i / 2) * 16, 16, 16, (byte)(60 * i + 40), (byte)(255 - 50 * i), (byte)(90 + 40 * i));
        }

        Fill(0, 32, 64, 32, 255, 255, 255, 128);
        return new RgbaImage(64, 64, px);
    }

    public void Draw(IRenderBackend backend)
    {
        backend.Clear(new ColorRgba(24, 26, 32));
        _list.Clear();

        // Added out of queue order on purpose: the list must sort them.
        _mesh.Clear();
        _mesh.AddRect(400, 40, 120, 80, new ColorRgba(220, 40, 40));
        _list.Add(3001, null, _mesh);
        _mesh.Clear();
        _mesh.AddRect(380, 20, 120, 80, new ColorRgba(40, 200, 60));
        _list.Add(3000, null, _mesh);

        _mesh.Clear();
        NineSlice.Append(_mesh, _pattern, new ClipRect(0, 0, 32, 32), 6, 6, 6, 6, 20, 20, 300, 110, ColorRgba.White);
        _list.Add(3000, _pattern, _mesh);

        _mesh.Clear();
        for (int i = 0; i < 4; i++)
        {
            float x = 30 + i * 60;
            _mesh.AddQuad(x, 150, x + 48, 198, 0.5f + (i % 2) * 0.25f, (i / 2) * 0.25f, 0.75f + (i % 2) * 0.25f, 0.25f + (i / 2) * 0.25f, ColorRgba.White);
        }

        _mesh.AddQuad(270, 150, 318, 198, 0f, 0f, 0.5f, 0.5f, new ColorRgba(255, 128, 128));
        _list.Add(3002, _pattern, _mesh);

        _mesh.Clear();
        _mesh.AddRect(360, 140, 100, 60, new ColorRgba(0, 0, 255, 128));
        _list.Add(3003, null, _mesh, BlendMode.Alpha);
        _mesh.Clear();
        _mesh.AddRect(400, 160, 100, 60, new ColorRgba(100, 0, 0, 128));
        _list.Add(3003, null, _mesh, BlendMode.PremultipliedAlpha);
        _mesh.Clear();
        _mesh.AddRect(440, 180, 100, 60, new ColorRgba(0, 255, 0, 160));
        _list.Add(3003, null, _mesh, BlendMode.Additive);

        // A big quad of which only the clip rectangle shows.
        _mesh.Clear();
        _mesh.AddQuad(540, 20, 640, 220, 0f, 0f, 0.5f, 0.5f, ColorRgba.White);
        _list.Add(3004, _pattern, _mesh, BlendMode.Alpha, new ClipRect(560, 60, 60, 40));

        _mesh.Clear();
        _mesh.AddVertices(
            new Vertex[] { new(30, 340, new ColorRgba(255, 0, 0)), new(130, 240, new ColorRgba(0, 255, 0)), new(230, 340, new ColorRgba(0, 0, 255)) },
            new[] { 0, 1, 2 });
        _list.Add(3004, null, _mesh);

        _text.Clear();
        _text.Append(_measurer, MixedText, 22, 250, 252, new ColorRgba(255, 255, 255));
        _text.Submit(_list, 3005);
        _clippedText.Clear();
        _mesh.Clear();
        _mesh.AddRect(250, 300, 220, 30, new ColorRgba(0, 0, 0, 160));
        _list.Add(3005, null, _mesh);
        _clippedText.Append(_measurer, "Clipped label runs past its panel", 20, 256, 302, new ColorRgba(255, 220, 0));
        _clippedText.Submit(_list, 3006, new ClipRect(250, 300, 220, 30));
        _list.Draw(backend);
    }

    public void Dispose()
    {
        _glyphs.Fonts.Dispose();
        _glyphs.Dispose();
        _pattern.Dispose();
    }
}
