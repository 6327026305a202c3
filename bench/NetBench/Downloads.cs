using System.Diagnostics;
using System.Globalization;
using Engine.Net;

namespace NetBench;

/// <summary>Loopback downloads: through WebRequest (chunks hopping to a pumped main-thread queue) and through curl.</summary>
internal sealed class Downloads(FrameContext context, string url, long length, string folder)
{
    public const int Parts = 6;

    public void Single()
    {
        using FileStream file = File.Create(Path.Combine(folder, "single.bin"));
        using WebRequest request = WebRequest.Get(url);
        request.Receiver = new RangedFileReceiver(file);
        request.Send();
        context.PumpUntil(() => request.IsDone);
        Check(request);
    }

    /// <summary>Six byte ranges, each into its own file, all in flight at once.</summary>
    public void Ranged()
    {
        var files = new FileStream[Parts];
        var requests = new WebRequest[Parts];
        try
        {
            for (int i = 0; i < Parts; i++)
            {
                (long first, long last) = Range(i);
                files[i] = File.Create(Path.Combine(folder, $"part{i}.bin"));
                requests[i] = WebRequest.Get(url);
                requests[i].Receiver = new RangedFileReceiver(files[i]);
                requests[i].SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={first}-{last}"));
                requests[i].Send();
            }

            context.PumpUntil(() => requests.All(r => r.IsDone));
            foreach (WebRequest request in requests)
            {
                Check(request);
            }
        }
        finally
        {
            foreach (WebRequest? request in requests)
            {
                request?.Dispose();
            }

            foreach (FileStream? file in files)
            {
                file?.Dispose();
            }
        }
    }

    public void CurlSingle(string curl) => Tools.Run(curl, "-sS", "-f", "-o", Path.Combine(folder, "curl.bin"), url);

    public void CurlRanged(string curl)
    {
        var processes = new Process[Parts];
        for (int i = 0; i < Parts; i++)
        {
            (long first, long last) = Range(i);
            processes[i] = Tools.Start(curl, "-sS", "-f", "-r", $"{first}-{last}", "-o", Path.Combine(folder, $"curl{i}.bin"), url);
        }

        foreach (Process process in processes)
        {
            using (process)
            {
                Tools.Finish(process, curl);
            }
        }
    }

    private (long First, long Last) Range(int index)
    {
        long size = (length + Parts - 1) / Parts;
        long first = index * size;
        return (first, Math.Min(length, first + size) - 1);
    }

    private static void Check(WebRequest request)
    {
        if (request.Result != WebResult.Success)
        {
            throw new InvalidOperationException(request.Error);
        }
    }
}
