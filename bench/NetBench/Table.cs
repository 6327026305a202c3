/*
 * Collects finished text rows and prints them together, in the order they were added.
 */
namespace NetBench;

/// <summary>Rows of "ours against a reference", printed with their ratio.</summary>
internal sealed class Table
{
    private readonly List<string> _rows = new();

    /// <summary>
    /// Speed is size over time, but the ratio is reference time over ours: 200 MB in 0.5 s against
    /// 1 s gives 400, 200 and 2.00. A null reference time prints dashes.
    /// </summary>
    public void Add(string what, double ourSeconds, string reference, double? referenceSeconds, double megabytes)
    {
        string ours = $"{megabytes / ourSeconds,8:F0}";
        string theirs = referenceSeconds is double r ? $"{megabytes / r,8:F0}" : "       -";
        string ratio = referenceSeconds is double s ? $"{s / ourSeconds,6:F2}" : "     -";
        _rows.Add($"{what,-34} {ours} | {reference,-28} {theirs} | {ratio}");
    }

    public void Skip(string what, string reason) => _rows.Add($"{what,-34}  skipped: {reason}");

    public void Print()
    {
        Console.WriteLine();
        // Widths follow the rows: 34 + 1 + 8 = 43 and 28 + 1 + 8 = 37; two separators of 3 and the
        // 8 of the last heading bring the line to 94.
        Console.WriteLine($"{"ours (MB/s)",-43} | {"reference (MB/s)",-37} | ours/ref");
        Console.WriteLine(new string('-', 94));
        foreach (string row in _rows)
        {
            Console.WriteLine(row);
        }

        Console.WriteLine("ratio above 1: ours is faster; best of the rounds for each side");
    }
}
