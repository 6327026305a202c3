namespace BenchSupport;

public static class BenchReport
{
    /// <summary>Prints one line a variant; the last is the baseline the ratios are taken against.</summary>
    public static void Print(string title, IReadOnlyList<FrameResult> results, int nameWidth, int callsWidth)
    {
        double baseline = results[^1].Median;
        Console.WriteLine(title + ":");
        foreach (FrameResult r in results)
        {
            Console.WriteLine($"  {r.Name.PadRight(nameWidth)} {r.Median,7:F3} / {r.Mean,7:F3} ms   draw calls/frame {r.DrawCalls.ToString().PadLeft(callsWidth)}   ratio to direct {r.Median / baseline:F2}");
        }
    }
}
