using System.Globalization;

/// <summary>How the update panel states byte counts: whole megabytes and the speed line, for every step alike.</summary>
internal static class ByteFigures
{
    private const double Megabyte = 1048576.0;

    /// <summary>The whole megabytes of <paramref name="bytes"/>: the quotient in double precision, truncated toward zero.</summary>
    public static long WholeMegabytes(long bytes) => (long)(bytes / Megabyte);

    /// <summary>
    /// "500.0kb/s(3MB/10MB)" below one megabyte a second, "3.0MB/s(3MB/10MB)" from there on: the speed with one
    /// decimal, then <paramref name="done"/> and <paramref name="total"/> rounded to whole megabytes.
    /// </summary>
    public static string SpeedLine(float speed, long done, long total)
    {
        float k = speed / 1024f;
        float m = k / 1024f;
        string format = m < 1f ? "{0:0.0}kb/s({1:0}MB/{2:0}MB)" : "{0:0.0}MB/s({1:0}MB/{2:0}MB)";
        return string.Format(CultureInfo.CurrentCulture, format, m < 1f ? k : m, done / Megabyte, total / Megabyte);
    }
}
