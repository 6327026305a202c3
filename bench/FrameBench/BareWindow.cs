/*
 * Measures the least a frame can cost: it opens a window, uploads one texture and redraws it on a
 * fixed schedule until the time is up. The result is one line on standard output, which BareRound
 * in the parent process parses. Stats holds the percentile and median helpers that the launcher's
 * figures use too.
 */
using System.Diagnostics;
using System.Globalization;
using SDL;
using static SDL.SDL3;

namespace FrameBench;

/// <summary>
/// The floor: a window of the launcher's size on the same renderer, presenting one full-window texture each frame
/// at 60 frames a second. Prints its median and 99th percentile frame time (draw and present) and its CPU a second.
/// </summary>
internal static unsafe class BareWindow
{
    public static int Run(double seconds)
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("SDL_Init: " + SDL_GetError());
            return 1;
        }

        const int w = 1280, h = 720;
        SDL_Window* window = SDL_CreateWindow("bare", w, h, 0);
        SDL_Renderer* renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_Texture* texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // Each pixel takes four bytes, so byte i belongs to pixel i / 4, counted row by row.
            int x = (i / 4) % w, y = (i / 4) / w;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x / 5), (byte)(y / 3), 90, 255);
        }

        fixed (byte* p = pixels)
        {
            SDL_UpdateTexture(texture, null, (IntPtr)p, w * 4);
        }

        string driver = SDL_GetRendererName(renderer) ?? "";
        var times = new List<double>();
        // Both clocks start after the set-up, so window creation and the upload stay out of the
        // CPU share.
        TimeSpan cpuStart = Environment.CpuUsage.TotalTime;
        var clock = Stopwatch.StartNew();
        TimeSpan slot = TimeSpan.FromSeconds(1.0 / 60.0);
        long frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            SDL_Event e;
            while (SDL_PollEvent(&e))
            {
            }

            long start = Stopwatch.GetTimestamp();
            SDL_RenderClear(renderer);
            SDL_RenderTexture(renderer, texture, null, null);
            SDL_RenderPresent(renderer);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frame++;
            // The schedule is counted from the start, not from the previous frame: after frame 3
            // the next is due at about 50 ms, so at 42 ms it sleeps 8. A late frame gives a
            // negative value and no sleep, and the loop catches up.
            TimeSpan ahead = (frame * slot) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }

        double cpu = (Environment.CpuUsage.TotalTime - cpuStart).TotalSeconds / clock.Elapsed.TotalSeconds;
        times.Sort();
        CultureInfo c = CultureInfo.InvariantCulture;
        // The order of the words is a contract with BareRound, which splits on spaces and reads
        // them by position; the invariant culture keeps the decimal point.
        Console.WriteLine(string.Format(c, "bare {0} {1:F3} {2:F3} {3:F4} {4}", driver, Stats.Percentile(times, 0.5), Stats.Percentile(times, 0.99), cpu, times.Count));
        SDL_DestroyTexture(texture);
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}

internal static class Stats
{
    /// <summary>The value at share <paramref name="p"/> of a sorted list (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0)
        {
            return double.NaN;
        }

        // For 5 values and p = 0.5, the ceiling of 2.5 is 3, so index 2; p = 0 would give -1,
        // which the clamp lifts to 0.
        int rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public static double Median(IEnumerable<double> values)
    {
        // NaN marks a figure that could not be measured and is left out.
        double[] sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        // An even count takes the mean of the two middle values: 1, 2, 4, 9 gives 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
