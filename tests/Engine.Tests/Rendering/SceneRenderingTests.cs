using System.Numerics;
using Engine.Canvas;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.Tests.Canvas;
using Engine.Tests.Hosting;

namespace Engine.Tests.Rendering;

public sealed class SceneRenderingTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly OffscreenPlatform _platform = new(200, 100) { CaptureFrames = true };

    public SceneRenderingTests()
    {
        _test.Host.AttachPlatform(_platform);
    }

    private static QuadRenderer Quad(SceneObject obj, ColorRgba color, int queue, float size = 40f)
    {
        QuadRenderer quad = obj.AddComponent<QuadRenderer>()!;
        quad.Size = new Vector2(size, size);
        quad.Materials.Add(new Material(null, color) { RenderQueue = queue });
        return quad;
    }

    [Fact]
    public void A_renderer_under_a_camera_is_drawn_by_that_camera_alone_and_one_under_none_by_every_camera()
    {
        SceneObject first = new("first");
        first.AddComponent<ScreenCamera>();
        SceneObject child = new("effect");
        child.Transform.SetParent(first.Transform, keepWorldPosition: false);
        Quad(child, new ColorRgba(200, 0, 0), 3000);
        SceneObject second = new("second");
        second.AddComponent<ScreenCamera>();
        SceneObject loose = new("loose");
        Quad(loose, new ColorRgba(0, 200, 0), 3100, 10f);

        _test.Host.RunFrame();

        Assert.Equal(new[] { 3000, 3100, 3100 }, _test.Host.Rendering.List.DrawOrder());
    }

    [Fact]
    public void Materials_are_drawn_in_queue_order_and_a_listener_that_changes_the_queue_before_drawing_is_heard()
    {
        SceneObject obj = new("effect");
        QuadRenderer quad = Quad(obj, new ColorRgba(200, 0, 0), 3500);
        obj.AddComponent<ScreenCamera>();
        obj.AddComponent<QueueSetter>()!.Queue = 2000;
        SceneObject under = new("under");
        Quad(under, new ColorRgba(0, 0, 200), 2500, 80f);
        under.AddComponent<ScreenCamera>();

        _test.Host.RunFrame();

        Assert.Equal(2000, quad.Material!.RenderQueue);
        Assert.Equal(new[] { 2000, 2500 }, _test.Host.Rendering.List.DrawOrder());
        RgbaImage frame = _platform.LastFrame!;
        int i = (50 * frame.Width + 100) * 4;
        Assert.Equal((0, 0, 200), (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]));
    }

    [Fact]
    public void A_disabled_renderer_or_camera_draws_nothing_and_without_a_drawing_platform_nothing_is_collected()
    {
        SceneObject obj = new("effect");
        QuadRenderer quad = Quad(obj, new ColorRgba(200, 0, 0), 3000);
        ScreenCamera camera = obj.AddComponent<ScreenCamera>()!;
        quad.Enabled = false;
        _test.Host.RunFrame();
        Assert.Equal(0, _test.Host.Rendering.List.Count);
        Assert.Equal(0, camera.WillRender);

        quad.Enabled = true;
        camera.Enabled = false;
        obj.AddComponent<ScreenCamera>()!.Enabled = false;
        _test.Host.RunFrame();
        Assert.Equal(0, _test.Host.Rendering.List.Count);

        using var headless = new TestHost();
        headless.Host.MakeCurrent();
        SceneObject other = new("effect");
        Quad(other, new ColorRgba(200, 0, 0), 3000);
        other.AddComponent<ScreenCamera>();
        headless.Host.RunFrame();
        Assert.Equal(0, headless.Host.Rendering.List.Count);
        _test.Host.MakeCurrent();
    }

    [FontFact]
    public void A_canvas_text_is_drawn_centred_on_its_object()
    {
        using var fonts = SampleFonts.LatinThenCjk();
        using var glyphs = new GlyphCache(_platform.Backend, fonts);
        SceneObject root = new("canvas");
        root.AddComponent<Engine.Canvas.Canvas>();
        SceneObject text = new("name");
        text.Transform.SetParent(root.Transform, keepWorldPosition: false);
        CanvasText label = text.AddComponent<CanvasText>()!;
        label.Text = "WWW";
        label.FontSize = 30;
        label.Font = glyphs;

        _test.Host.RunFrame();

        RgbaImage frame = _platform.LastFrame!;
        var lit = new List<int>();
        for (int x = 0; x < frame.Width; x++)
        {
            int i = (50 * frame.Width + x) * 4;
            if (frame.Pixels[i] > 128)
            {
                lit.Add(x);
            }
        }

        Assert.NotEmpty(lit);
        Assert.InRange((lit.Min() + lit.Max()) / 2, 94, 106);
    }

    public void Dispose()
    {
        _test.Dispose();
        _platform.Dispose();
    }
}

/// <summary>Moves its renderer's materials to a queue each time a camera is about to draw them.</summary>
public sealed class QueueSetter : Behaviour, IWillRenderObject
{
    public int Queue;

    public void OnWillRenderObject(IRenderCamera camera)
    {
        foreach (Material m in GetComponent<Renderer>()!.Materials)
        {
            m.RenderQueue = Queue;
        }
    }
}
