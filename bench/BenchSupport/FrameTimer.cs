using System.Diagnostics;

namespace BenchSupport;

/// <summary>Runs a frame function, warm-up first, and reports the median and mean frame time.</summary>
public static class FrameTimer
{
    public static (double Median, double Mean) Run(int warmup, int frames, Action<int> frame)
    {
        for (int f = 0; f < warmup; f++)
        {
            frame(f);
        }

        var times = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame(f);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        double mean = times.Average();
        Array.Sort(times);
        return (times[frames / 2], mean);
    }
}
