/*
 * Prints the benchmark's results to the console. Middle and Low each pass their runs to
 * TableAndRatios, which prints the table and the ratios and hands back the launcher's samples for
 * the closing lines. The runs are keyed by contender name: both paths need "launcher", and Middle
 * also needs "floor: copy + flush". Every contender needs at least one sample, because Median has
 * no answer for an empty list.
 */
namespace StepsBench;

/// <summary>Medians with their spread (lowest to highest of the rounds), and the launcher's ratios to each contender.</summary>
internal static class Report
{
    public static void Middle(Dictionary<string, List<Sample>> runs, int mib, int rounds)
    {
        List<Sample> launcher = TableAndRatios(runs, $"middle step, {mib} MiB in six parts, start to commit (median of {rounds}, [lowest - highest]):");

        // Extraction is nullable; a single floor or launcher round without it makes this method
        // throw.
        double floorExtraction = Median(runs["floor: copy + flush"].Select(s => s.Extraction!.Value));
        Console.WriteLine($"  extraction: launcher {Median(launcher.Select(s => s.Extraction!.Value)):F2} s, floor (write the files + flush) {floorExtraction:F2} s, ratio {Median(launcher.Select(s => s.Extraction!.Value)) / floorExtraction:F2}");
        Console.WriteLine($"  launcher peak RSS {launcher.Max(s => s.PeakBytes) / 1048576.0:F0} MB (highest of the rounds)");
        // Only printed for the reader to compare with the figures above; nothing here passes or
        // fails a run.
        Console.WriteLine("  targets: launcher / six curls <= 0.6, launcher / floor <= 1.5, extraction / its floor <= 1.3, peak RSS < 200 MB");
    }

    public static void Low(Dictionary<string, List<Sample>> runs, int mib, int rounds)
    {
        List<Sample> launcher = TableAndRatios(runs, $"low step, one archive of {mib} MiB, start to commit (median of {rounds}, [lowest - highest]):");

        Console.WriteLine($"  launcher peak RSS {launcher.Max(s => s.PeakBytes) / 1048576.0:F0} MB (highest of the rounds)");
        Console.WriteLine("  targets: launcher / curl + md5sum + unzip <= 0.7, peak RSS < 200 MB");
    }

    /// <summary>Prints the title, the table and the launcher's ratio to each contender; returns the launcher's rounds.</summary>
    private static List<Sample> TableAndRatios(Dictionary<string, List<Sample>> runs, string title)
    {
        Console.WriteLine();
        Console.WriteLine(title);
        Table(runs);
        List<Sample> launcher = runs["launcher"];
        double step = Median(launcher.Select(s => s.Seconds));
        // Divides median by median rather than pairing rounds: 3 s against 6 s prints 0.50, so
        // below 1 the launcher is faster.
        foreach ((string name, List<Sample> samples) in runs.Where(r => r.Key != "launcher"))
        {
            Console.WriteLine($"  launcher / {name,-28} {step / Median(samples.Select(s => s.Seconds)):F2}");
        }

        return launcher;
    }

    private static void Table(Dictionary<string, List<Sample>> runs)
    {
        foreach ((string name, List<Sample> samples) in runs)
        {
            // One round without an extraction time drops the column for that contender, which also
            // keeps the Value reads from throwing.
            string extraction = samples.All(s => s.Extraction is not null)
                ? $"   of which extraction {Median(samples.Select(s => s.Extraction!.Value)),6:F2} s [{samples.Min(s => s.Extraction!.Value):F2} - {samples.Max(s => s.Extraction!.Value):F2}]"
                : "";
            Console.WriteLine($"  {name,-28} {Median(samples.Select(s => s.Seconds)),6:F2} s [{samples.Min(s => s.Seconds):F2} - {samples.Max(s => s.Seconds):F2}]{extraction}");
            // Rounds with the same check result collapse into one line, so a second line means the
            // rounds differed.
            foreach (string check in samples.Select(s => s.Checked).Distinct())
            {
                Console.WriteLine("      written: " + check);
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        // Five values take index 2; four values such as 1, 2, 4, 9 average indexes 1 and 2, giving
        // 3.
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
