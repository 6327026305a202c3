// Frame time of 500 sprite quads + 20 CJK labels through the Engine's render list, against the same
// quads drawn with direct SDL calls; offscreen (software renderer) and in a window (Xvfb if needed).
// Usage: dotnet run -c Release --project bench/Rendering.Bench [frames]
using BenchSupport;
using Engine.Rendering;
using Rendering.Bench;
using SDL;
using static SDL.SDL3;

// The first argument replaces the 300 measured frames; text that is not a whole number makes
// int.Parse throw.
int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
const int Warmup = 20;
Console.WriteLine($"quads={BenchScene.QuadCount} labels={BenchScene.LabelCount} frames={frames} (median / mean ms per frame)");

RunOffscreen();
// The DISPLAY check has to sit inside this block, since it tests what EnsureDisplay left in the
// environment.
using (XServer.EnsureDisplay())
{
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.WriteLine("window: skipped (no DISPLAY and no Xvfb)");
    }
    else
    {
        RunWindow();
    }
}

return 0;

void RunOffscreen()
{
    var results = new List<FrameResult>();
    foreach (bool batched in new[] { false, true })
    {
        // Each mode gets its own backend and scene, so no textures or cached glyphs carry over
        // from the mode before. The scene is declared second and so is disposed first, while its
        // backend still exists.
        using var backend = new OffscreenBackend(1280, 720);
        using var scene = new BenchScene(backend, batched);
        // Presenting is part of the timed work here, as it is in DirectSdl.Draw, which ends with
        // its own present.
        var t = FrameTimer.Run(Warmup, frames, f => { scene.Draw(backend, f); backend.Present(); });
        results.Add(new(batched ? "engine, quads batched" : "engine, one draw per quad", t.Median, t.Mean, scene.LastDrawCalls));
    }

    unsafe
    {
        // This backend only serves to get at the glyph page's pixels. The page is drawn at one
        // texel per pixel, so one larger than 1024 by 1024 would be cut off.
        using var helper = new OffscreenBackend(1024, 1024);
        // The batched flag has no effect here, because the baseline uses only the scene's label
        // layout and its quad positions, never its Draw.
        using var scene = new BenchScene(helper, batched: false);
        (RgbaImage page, MeshBuilder mesh) = LabelPage(helper, scene);
        using var target = DirectTarget.Software(1280, 720);
        // Declared last, so it is disposed first and its textures go before the target that holds
        // their renderer.
        using var direct = new DirectSdl(target.Renderer, scene, page, mesh);
        var t = FrameTimer.Run(Warmup, frames, direct.Draw);
        results.Add(new("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
    }

    Report("offscreen (software)", results);
}

void RunWindow()
{
    // Without a working video driver the window part is skipped and the program still returns 0,
    // as the offscreen figures are already printed.
    if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.WriteLine("window: skipped, " + SDL_GetError());
        return;
    }

    var results = new List<FrameResult>();
    string renderer = "";
    foreach (bool batched in new[] { false, true })
    {
        using var platform = new WindowPlatform("bench", 1280, 720, resizable: false);
        // Kept outside the loop because the platform is disposed at the end of each pass and the
        // name is needed for the report's title.
        renderer = platform.Backend.RendererName;
        using var scene = new BenchScene(platform.Backend, batched);
        int frame = 0;
        // The callback captures the variable, not its value. For frame 5 the timed lambda sets
        // frame to 5, and Render then reaches scene.Draw with 5; setting it after Render would
        // draw the previous frame.
        platform.Draw = b => scene.Draw(b, frame);
        var t = FrameTimer.Run(Warmup, frames, f => { frame = f; platform.PumpInput(); platform.Render(); });
        results.Add(new(batched ? "engine, quads batched" : "engine, one draw per quad", t.Median, t.Mean, scene.LastDrawCalls));
    }

    unsafe
    {
        using var helper = new OffscreenBackend(1024, 1024);
        using var scene = new BenchScene(helper, batched: false);
        (RgbaImage page, MeshBuilder mesh) = LabelPage(helper, scene);
        using var target = DirectTarget.InWindow("bench direct", 1280, 720);
        using var direct = new DirectSdl(target.Renderer, scene, page, mesh);
        var t = FrameTimer.Run(Warmup, frames, f =>
        {
            // Events are pumped inside the timed step to match the engine runs, which call
            // PumpInput for each frame.
            target.PumpEvents();
            direct.Draw(f);
        });
        results.Add(new("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
    }

    Report($"window ({renderer})", results);
}

// The baseline draws the same glyphs, so it needs the page's pixels: copy them out through the helper backend.
static (RgbaImage Page, MeshBuilder Mesh) LabelPage(OffscreenBackend helper, BenchScene scene)
{
    (Texture page, MeshBuilder mesh) = scene.LabelMesh();
    var whole = new MeshBuilder();
    // One quad over the whole page, with UVs from 0 to 1, copies it to the helper's top left
    // corner.
    whole.AddQuad(0, 0, page.Width, page.Height, 0, 0, 1, 1, ColorRgba.White);
    helper.Clear(ColorRgba.Transparent);
    // The opaque mode over a transparent clear keeps the glyphs' own alpha, which the baseline
    // needs when it blends the labels itself.
    helper.DrawGeometry(page, whole.Vertices, whole.Indices, BlendMode.Opaque, null);
    // The scene reuses its text mesh, so the caller gets a copy that a later clear cannot empty.
    var meshCopy = new MeshBuilder();
    meshCopy.AddVertices(mesh.Vertices, mesh.Indices);
    return (helper.ReadPixels(), meshCopy);
}

static void Report(string title, List<FrameResult> results) => BenchReport.Print(title, results, nameWidth: 28, callsWidth: 4);
