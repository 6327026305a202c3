// Frame time of a 500-widget kit scene (400 sprites, 100 CJK/Latin labels) through the host's frame
// (late-frame batching, render list, backend), still and with one widget in ten moving, against the
// same finished quads drawn with direct SDL calls; offscreen (software renderer) and in a window (Xvfb if needed).
// Usage: dotnet run -c Release --project bench/KitBench [frames]
using BenchSupport;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;
using KitBench;
using SDL;
using static SDL.SDL3;

// A first argument that is not a number throws here, before the temporary folder exists.
int frames = args.Length > 0 ? int.Parse(args[0]) : 200;
const int Warmup = 20;
string temp = Directory.CreateTempSubdirectory("kitbench-").FullName;
try
{
    Console.WriteLine($"widgets={KitBenchScene.SpriteCount + KitBenchScene.LabelCount} (sprites {KitBenchScene.SpriteCount}, labels {KitBenchScene.LabelCount}) frames={frames} (median / mean ms per frame)");
    // Captured once and shared, so both direct runs draw the same geometry.
    List<(RgbaImage, bool, MeshBuilder)> quads = CaptureQuads();
    RunOffscreen(quads);
    using (XServer.EnsureDisplay())
    {
        // An empty DISPLAY short-circuits the test, so SDL's video start is tried only when there
        // is a display to open.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.WriteLine("window: skipped (no display)");
        }
        else
        {
            RunWindow(quads);
        }
    }
}
finally
{
    // Runs after a failure too; the hosts whose data paths lie in here are already disposed by
    // then.
    Directory.Delete(temp, recursive: true);
}

return 0;

// Each call gives a separate host, owned by the caller, with a fake clock and data paths under the
// temporary folder.
EngineHost NewHost() => new(new HostOptions
{
    Clock = new FakeClock(),
    PersistentDataPath = Path.Combine(temp, "p"),
    StreamingAssetsPath = Path.Combine(temp, "s"),
    ApplicationDataPath = Path.Combine(temp, "a"),
});

// Times the kit first and disposes its host and platform before the direct target is made, so the
// two sides never exist together.
void RunOffscreen(List<(RgbaImage, bool, MeshBuilder)> quads)
{
    var results = new List<FrameResult>();
    using (EngineHost host = NewHost())
    using (var platform = new OffscreenPlatform(KitBenchScene.Width, KitBenchScene.Height))
    {
        results.AddRange(RunKit(host, platform));
    }

    unsafe
    {
        using var target = DirectTarget.Software(KitBenchScene.Width, KitBenchScene.Height);
        using var direct = new DirectDraw(target.Renderer, quads);
        var t = FrameTimer.Run(Warmup, frames, direct.Draw);
        results.Add(new("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
    }

    Report("offscreen (software)", results);
}

void RunWindow(List<(RgbaImage, bool, MeshBuilder)> quads)
{
    var results = new List<FrameResult>();
    string name;
    using (EngineHost host = NewHost())
    using (var platform = new WindowPlatform("kit bench", KitBenchScene.Width, KitBenchScene.Height, resizable: false))
    {
        // Read while the platform is alive, since the report is printed after it is disposed.
        name = platform.Backend.RendererName;
        results.AddRange(RunKit(host, platform));
    }

    unsafe
    {
        using var target = DirectTarget.InWindow("kit bench direct", KitBenchScene.Width, KitBenchScene.Height);
        using var direct = new DirectDraw(target.Renderer, quads);
        var t = FrameTimer.Run(Warmup, frames, f =>
        {
            // Events are pumped inside the timed callback, so their cost counts in the direct
            // figure.
            target.PumpEvents();
            direct.Draw(f);
        });
        results.Add(new("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
    }

    Report($"window ({name})", results);
}

// Attaches the platform before asking for the kit's renderer and building the scene on the
// platform's backend, then times one scene twice. The still run comes first, while no widget has
// been moved.
List<FrameResult> RunKit(EngineHost host, IRenderPlatform platform)
{
    host.AttachPlatform(platform);
    UIKitRenderer renderer = UIKit.For(host).renderer;
    using var scene = new KitBenchScene(platform.Backend);
    var still = FrameTimer.Run(Warmup, frames, _ => host.RunFrame());
    // Copied now, because the renderer's count is read again after the moving run for the second
    // row.
    int stillCalls = renderer.drawCalls;
    var moving = FrameTimer.Run(Warmup, frames, f =>
    {
        scene.Animate(f);
        host.RunFrame();
    });
    return new()
    {
        new("kit, still", still.Median, still.Mean, stillCalls),
        new("kit, 1 in 10 widgets moving", moving.Median, moving.Mean, renderer.drawCalls),
    };
}

// The kit's finished draw calls in target pixels, with their textures' pixels; glyph pages are read back
// through a backend large enough to hold a whole page.
List<(RgbaImage, bool, MeshBuilder)> CaptureQuads()
{
    using EngineHost host = NewHost();
    // No platform is attached to this host, so its display is the headless one, and the bench's
    // size has to be set by hand.
    var display = (Engine.Display.HeadlessDisplay)host.Display;
    (display.ScreenWidth, display.ScreenHeight) = (KitBenchScene.Width, KitBenchScene.Height);
    using var helper = new OffscreenBackend(2048, 2048);
    using var scene = new KitBenchScene(helper);
    UIKit kit = UIKit.For(host);
    // No frame runs on this host, so the panels are updated by hand before their draw calls are
    // read.
    kit.UpdatePanels();
    // Keyed by material, so a page shared by several draw calls is read back once.
    var pages = new Dictionary<UIMaterial, RgbaImage>();
    var list = new List<(RgbaImage, bool, MeshBuilder)>();
    foreach (UIPanel panel in kit.SortedPanels())
    {
        foreach (UIDrawCall dc in panel.drawCalls)
        {
            var mesh = new MeshBuilder();
            dc.Build(mesh, KitBenchScene.Width, KitBenchScene.Height);
            UIMaterial m = dc.baseMaterial!;
            if (m.image is { } image)
            {
                list.Add((image, m.filter == TextureFilter.Nearest, mesh));
                continue;
            }

            if (!pages.TryGetValue(m, out RgbaImage? page))
            {
                var whole = new MeshBuilder();
                // Texture coordinates 0 to 1 over width by height target pixels give one texel per
                // pixel.
                whole.AddQuad(0, 0, m.width, m.height, 0, 0, 1, 1, ColorRgba.White);
                helper.Clear(ColorRgba.Transparent);
                // Drawn opaque, so the page's own alpha is kept instead of being blended with the
                // cleared target.
                helper.DrawGeometry(m.texture, whole.Vertices, whole.Indices, BlendMode.Opaque, null);
                page = helper.ReadPixels();
                pages[m] = page;
            }

            list.Add((page, true, mesh));
        }
    }

    return list;
}

static void Report(string title, List<FrameResult> results) => BenchReport.Print(title, results, nameWidth: 30, callsWidth: 3);
