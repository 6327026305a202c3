using System.Globalization;

namespace FrameBench;

/// <summary>One line of the launcher's --frame-stats file.</summary>
internal sealed record FrameLine(long Frame, long UnixMs, string Scene, string Phase, double UpdateMs, double DrawMs, double PresentMs, bool Drawn)
{
    public double TotalMs => UpdateMs + DrawMs + PresentMs;
}

/// <summary>Reads the frame statistics as the launcher writes them, whole lines only.</summary>
internal sealed class FrameLines(string path)
{
    private long _offset;
    private string _partial = "";

    public List<FrameLine> Frames { get; } = new();

    public void ReadNew()
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(_offset, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        string text = _partial + reader.ReadToEnd();
        _offset = stream.Position;
        int end = text.LastIndexOf('\n');
        _partial = end < 0 ? text : text[(end + 1)..];
        if (end < 0)
        {
            return;
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        foreach (string line in text[..end].Split('\n'))
        {
            string[] f = line.TrimEnd('\r').Split('\t');
            if (f.Length < 8 || !long.TryParse(f[0], NumberStyles.None, c, out long frame))
            {
                continue;
            }

            Frames.Add(new FrameLine(frame, long.Parse(f[1], c), f[2], f[3], double.Parse(f[4], c), double.Parse(f[5], c), double.Parse(f[6], c), f[7] == "1"));
        }
    }
}

/// <summary>The CPU time of the launcher's process and its main thread at a moment, from /proc.</summary>
internal sealed record CpuSample(long UnixMs, double ProcessMs, double MainMs)
{
    private const double MsPerTick = 10.0;

    public static CpuSample? Read(int pid)
    {
        try
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            return new CpuSample(now, Ticks($"/proc/{pid}/stat") * MsPerTick, Ticks($"/proc/{pid}/task/{pid}/stat") * MsPerTick);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // utime and stime, the 14th and 15th fields; the name in parentheses may hold spaces.
    private static long Ticks(string path)
    {
        string stat = File.ReadAllText(path);
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }
}

/// <summary>What one phase of a run measured.</summary>
internal sealed record PhaseFigures(int Frames, double Median, double DrawnMedian, double P99, double DrawnShare, double ProcessCpu, double MainCpu)
{
    public const string StartUp = "start-up, to the panel";
    public const string Panel = "panel before download";
    public const string Download = "download";
    public const string Extraction = "extraction";
    public const string LowSteps = "low steps";
    public const string GameEntry = "game screen, first 2 s";
    public const string GameStill = "game screen still";
    public const string Carousel = "carousel, clicked each s";

    public static readonly string[] Order = [StartUp, Panel, Download, Extraction, LowSteps, GameEntry, GameStill, Carousel];

    // The game's first seconds load and lay out its screen; the still screen is measured after them.
    private const long EntryMs = 2000;

    // Status text ids of the update panel: the middle step's download and its extraction.
    private const string DownloadText = "21364";
    private const string ExtractionText = "20825";

    public static Dictionary<string, PhaseFigures> Of(IReadOnlyList<FrameLine> frames, IReadOnlyList<CpuSample> samples, long clickAt)
    {
        var byPhase = new Dictionary<string, List<FrameLine>>();
        bool downloaded = false, extracted = false, panelShown = false;
        long? gameAt = null;
        foreach (FrameLine f in frames)
        {
            string phase;
            if (!panelShown)
            {
                // Nothing moves on the screen before the panel's first frame is up: these frames are the start-up,
                // which StartupBench times whole.
                phase = StartUp;
                panelShown = f.Drawn && f.Phase is not ("" or "-");
            }
            else if (f.Scene == "game_main")
            {
                gameAt ??= f.UnixMs;
                phase = f.UnixMs < gameAt + EntryMs ? GameEntry : f.UnixMs < clickAt ? GameStill : Carousel;
            }
            else if (f.Phase == DownloadText)
            {
                phase = Download;
                downloaded = true;
            }
            else if (f.Phase == ExtractionText)
            {
                phase = Extraction;
                extracted = true;
            }
            else
            {
                phase = downloaded || extracted ? LowSteps : Panel;
            }

            if (!byPhase.TryGetValue(phase, out List<FrameLine>? list))
            {
                byPhase[phase] = list = new List<FrameLine>();
            }

            list.Add(f);
        }

        var result = new Dictionary<string, PhaseFigures>();
        foreach ((string phase, List<FrameLine> list) in byPhase)
        {
            List<double> times = list.Select(f => f.TotalMs).Order().ToList();
            (double process, double main) = Cpu(samples, list[0].UnixMs, list[^1].UnixMs);
            List<double> drawn = list.Where(f => f.Drawn).Select(f => f.TotalMs).Order().ToList();
            result[phase] = new PhaseFigures(list.Count, Stats.Percentile(times, 0.5), Stats.Percentile(drawn, 0.5), Stats.Percentile(times, 0.99),
                list.Count(f => f.Drawn) / (double)list.Count, process, main);
        }

        return result;
    }

    // CPU a second between the first and the last sample inside the phase; too short a phase has none.
    private static (double, double) Cpu(IReadOnlyList<CpuSample> samples, long from, long to)
    {
        CpuSample[] inside = samples.Where(s => s.UnixMs >= from && s.UnixMs <= to).ToArray();
        if (inside.Length < 2 || inside[^1].UnixMs - inside[0].UnixMs < 500)
        {
            return (double.NaN, double.NaN);
        }

        double wall = inside[^1].UnixMs - inside[0].UnixMs;
        return ((inside[^1].ProcessMs - inside[0].ProcessMs) / wall, (inside[^1].MainMs - inside[0].MainMs) / wall);
    }
}
