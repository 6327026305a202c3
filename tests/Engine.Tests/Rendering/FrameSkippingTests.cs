using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Canvas;
using Engine.Tests.Display;
using Engine.Tests.Hosting;

namespace Engine.Tests.Rendering;

/// <summary>The host draws a frame only when its list of draws would give other pixels, or the window needs one.</summary>
public sealed class FrameSkippingTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly OffscreenPlatform _platform = new(64, 48) { CaptureFrames = true };
    private readonly QuadRenderer _quad;

    public FrameSkippingTests()
    {
        _test.Host.AttachPlatform(_platform);
        new SceneObject("camera").AddComponent<ScreenCamera>();
        _quad = new SceneObject("quad").AddComponent<QuadRenderer>()!;
        _quad.Size = new Vector2(20f, 20f);
        _quad.Materials.Add(new Material(null, new ColorRgba(200, 0, 0)));
    }

    public void Dispose()
    {
        _platform.Dispose();
        _test.Dispose();
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("move")]
    [InlineData("queue")]
    [InlineData("blend")]
    [InlineData("disable")]
    [InlineData("invalidate")]
    public void A_change_in_the_list_draws_one_frame(string change)
    {
        _test.Host.RunFrames(5);
        Assert.Equal((1, 4), (_platform.FrameCount, _platform.SkippedFrameCount));

        Material m = _quad.Materials[0];
        switch (change)
        {
            case "colour":
                m.Color = new ColorRgba(0, 200, 0);
                break;
            case "move":
                _quad.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
                break;
            case "queue":
                // Alone in the list, a queue changes no pixel; two entries swapping order do.
                new SceneObject("other").AddComponent<QuadRenderer>()!.Materials.Add(new Material(null, new ColorRgba(0, 0, 200)) { RenderQueue = 3000 });
                _test.Host.RunFrame();
                m.RenderQueue = 3500;
                break;
            case "blend":
                m.Blend = BlendMode.Additive;
                break;
            case "disable":
                _quad.Enabled = false;
                break;
            case "invalidate":
                _test.Host.Rendering.Invalidate();
                break;
        }

        int before = _platform.FrameCount;
        _test.Host.RunFrame();
        Assert.Equal(before + 1, _platform.FrameCount);
        Assert.True(_test.Host.LastFrameDrawn);
        _test.Host.RunFrames(3);
        Assert.Equal(before + 1, _platform.FrameCount);
        Assert.False(_test.Host.LastFrameDrawn);
    }

    [Fact]
    public void New_pixels_in_a_drawn_texture_draw_a_frame()
    {
        var image = new RgbaImage(2, 2, new byte[16]);
        _quad.Materials[0] = new Material(image, ColorRgba.White);
        _test.Host.RunFrames(3);
        int drawn = _platform.FrameCount;
        Texture texture = _quad.Materials[0].Resolve(_platform.Backend)!;

        // As a glyph page gains a glyph: the list is the same, the texture is not.
        _platform.Backend.UpdateTexture(texture, 0, 0, 1, 1, new byte[] { 255, 255, 255, 255 });
        _test.Host.RunFrame();

        Assert.Equal(drawn + 1, _platform.FrameCount);
    }

    [Fact]
    public void A_drawer_the_host_does_not_know_draws_every_frame()
    {
        int draws = 0;
        _test.Host.Drawing += _ => draws++;
        _test.Host.RunFrames(4);

        Assert.Equal(4, draws);
        Assert.Equal(4, _platform.FrameCount);
    }

    [Fact]
    public void The_frame_statistics_have_a_line_per_frame_saying_whether_it_was_drawn()
    {
        var text = new StringWriter();
        using (var stats = new FrameStatsWriter(text))
        {
            _test.Host.FrameStats = stats;
            _test.Host.FramePhase = "20830";
            _test.Host.RunFrames(3);
            _test.Host.FramePhase = "download\tphase";
            _quad.Materials[0].Color = new ColorRgba(1, 2, 3);
            _test.Host.RunFrame();
            _test.Host.FrameStats = null;
            _test.Host.RunFrame();
        }

        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(FrameStatsWriter.Header, lines[0]);
        Assert.Equal(5, lines.Length);
        string[][] rows = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
        Assert.All(rows, r => Assert.Equal(8, r.Length));
        Assert.Equal(new[] { "1", "0", "0", "1" }, rows.Select(r => r[7]));
        Assert.Equal(new[] { "20830", "20830", "20830", "download phase" }, rows.Select(r => r[3]));
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.True(double.Parse(r[4], System.Globalization.CultureInfo.InvariantCulture) >= 0));
        Assert.Equal("0.000", rows[1][6]);
    }
}

[Collection(XDisplayCollection.Name)]
public sealed class WindowFrameTests : WindowTest
{
    private const int HangGuardFrames = 1200;

    public WindowFrameTests(XDisplayFixture x)
        : base(x)
    {
    }

    [WindowFact]
    public void A_resized_window_draws_a_frame_though_its_scene_is_still()
    {
        RequireDisplay();
        using var t = new TestHost();
        using var platform = new WindowPlatform("frame test", 320, 200, resizable: true);
        t.Host.AttachPlatform(platform);
        new SceneObject("camera").AddComponent<ScreenCamera>();
        QuadRenderer quad = new SceneObject("quad").AddComponent<QuadRenderer>()!;
        quad.Materials.Add(new Material(null, new ColorRgba(200, 0, 0)));

        // The window system may expose the new window a few frames in; after that nothing asks for a frame.
        Assert.True(t.Host.RunUntil(() => platform.SkippedFrameCount >= 3, HangGuardFrames), "no frame was left undrawn");
        int drawn = platform.FrameCount;
        t.Host.RunFrames(3);
        Assert.Equal(drawn, platform.FrameCount);

        platform.Display.SetResolution(360, 240, fullScreen: false);
        Assert.True(t.Host.RunUntil(() => platform.FrameCount > drawn, HangGuardFrames), "the resize drew no frame");
        Assert.True(t.Host.RunUntil(() => platform.Display.ScreenWidth == 360, HangGuardFrames), "the window kept its size");
        Assert.Equal(240, platform.Display.ScreenHeight);
    }
}
