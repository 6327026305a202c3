/*
 * Takes elapsed seconds from Stopwatch, so setting the system's time shifts UtcNow and LocalNow
 * but not frame timing.
 */
using System.Diagnostics;

namespace Engine.Hosting;

public sealed class RealClock : IHostClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double ElapsedSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;

    public void FrameStarting()
    {
    }
}
