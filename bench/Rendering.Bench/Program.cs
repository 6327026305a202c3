// Frame time of 500 sprite quads + 20 CJK labels through the Engine's render list, against the same
// quads drawn with direct SDL calls; offscreen (software renderer) and in a window (Xvfb if needed).
// Usage: dotnet run -c Release --project bench/Rendering.Bench [frames]
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Rendering.Bench;
using SDL;
using static SDL.SDL3;

int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
const int Warmup = 20;
Console.WriteLine($"quads={BenchScene.QuadCount} labels={BenchScene.LabelCount} frames={frames} (median / mean ms per frame)");

RunOffscreen();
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
    var results = new List<(string, double, double, int)>();
    foreach (bool batched in new[] { false, true })
    {
        using var backend = new OffscreenBackend(1280, 720);
        using var scene = new BenchScene(backend, batched);
        var t = FrameTimer.Run(Warmup, frames, f => { scene.Draw(backend, f); backend.Present(); });
        results.Add((batched ? "engine, quads batched" : "engine, one draw per quad", t.Median, t.Mean, scene.LastDrawCalls));
    }

    unsafe
    {
        using var helper = new OffscreenBackend(1024, 1024);
        using var scene = new BenchScene(helper, batched: false);
        (RgbaImage page, MeshBuilder mesh) = LabelPage(helper, scene);
        SDL_Surface* surface = SDL_CreateSurface(1280, 720, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_Renderer* renderer = SDL_CreateSoftwareRenderer(surface);
        using (var direct = new DirectSdl(renderer, scene, page, mesh))
        {
            var t = FrameTimer.Run(Warmup, frames, direct.Draw);
            results.Add(("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
        }

        SDL_DestroyRenderer(renderer);
        SDL_DestroySurface(surface);
    }

    Report("offscreen (software)", results);
}

void RunWindow()
{
    if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.WriteLine("window: skipped, " + SDL_GetError());
        return;
    }

    var results = new List<(string, double, double, int)>();
    string renderer = "";
    foreach (bool batched in new[] { false, true })
    {
        using var platform = new WindowPlatform("bench", 1280, 720, resizable: false);
        renderer = platform.Backend.RendererName;
        using var scene = new BenchScene(platform.Backend, batched);
        int frame = 0;
        platform.Draw = b => scene.Draw(b, frame);
        var t = FrameTimer.Run(Warmup, frames, f => { frame = f; platform.PumpInput(); platform.Render(); });
        results.Add((batched ? "engine, quads batched" : "engine, one draw per quad", t.Median, t.Mean, scene.LastDrawCalls));
    }

    unsafe
    {
        using var helper = new OffscreenBackend(1024, 1024);
        using var scene = new BenchScene(helper, batched: false);
        (RgbaImage page, MeshBuilder mesh) = LabelPage(helper, scene);
        SDL_Window* window = SDL_CreateWindow("bench direct", 1280, 720, 0);
        SDL_Renderer* r = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(r, 0);
        using (var direct = new DirectSdl(r, scene, page, mesh))
        {
            var t = FrameTimer.Run(Warmup, frames, f =>
            {
                SDL_Event e;
                while (SDL_PollEvent(&e))
                {
                }

                direct.Draw(f);
            });
            results.Add(("direct SDL calls", t.Median, t.Mean, direct.DrawCalls));
        }

        SDL_DestroyRenderer(r);
        SDL_DestroyWindow(window);
    }

    Report($"window ({renderer})", results);
}

// The baseline draws the same glyphs, so it needs the page's pixels: copy them out through the helper backend.
static (RgbaImage Page, MeshBuilder Mesh) LabelPage(OffscreenBackend helper, BenchScene scene)
{
    (Texture page, MeshBuilder mesh) = scene.LabelMesh();
    var whole = new MeshBuilder();
    whole.AddQuad(0, 0, page.Width, page.Height, 0, 0, 1, 1, ColorRgba.White);
    helper.Clear(ColorRgba.Transparent);
    helper.DrawGeometry(page, whole.Vertices, whole.Indices, BlendMode.Opaque, null);
    var meshCopy = new MeshBuilder();
    meshCopy.AddVertices(mesh.Vertices, mesh.Indices);
    return (helper.ReadPixels(), meshCopy);
}

static void Report(string title, List<(string Name, double Median, double Mean, int DrawCalls)> results)
{
    double baseline = results[^1].Median;
    Console.WriteLine(title + ":");
    foreach (var r in results)
    {
        Console.WriteLine($"  {r.Name,-28} {r.Median,7:F3} / {r.Mean,7:F3} ms   draw calls/frame {r.DrawCalls,4}   ratio to direct {r.Median / baseline:F2}");
    }
}

internal static class XServer
{
    /// <summary>Starts Xvfb on a free display when DISPLAY is unset; disposing stops it.</summary>
    public static IDisposable EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/Xvfb"))
        {
            return new Stopper(null);
        }

        int n = Enumerable.Range(120, 60).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x800x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        xvfb.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && wait.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(20);
        }

        setenv("DISPLAY", $":{n}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        return new Stopper(xvfb);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private sealed class Stopper(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process is { HasExited: false })
            {
                // SIGTERM, so Xvfb removes its lock file and socket.
                kill(process.Id, 15);
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                }
            }

            process?.Dispose();
        }
    }
}
