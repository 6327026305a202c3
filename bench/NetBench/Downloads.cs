/*
 * Runs the same loopback downloads through WebRequest and through curl, each as one file or as six
 * parts at once. The request side gives its sends to a FrameLoop, which holds the calling thread
 * until they are done; the curl side starts processes and waits for them. WriteParts must have run
 * on the served file before the ranged cases, and its part sizes have to agree with PartSize. A
 * failed transfer throws, except in EndlessPeak, which returns the error text.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Net;

namespace NetBench;

/// <summary>Loopback downloads: through WebRequest on a host running frames at 60 a second, and through curl.</summary>
internal sealed class Downloads(FrameLoop loop, string url, long length, string folder)
{
    public const int Parts = 6;

    /// <summary>The six part files of the ranged case, as the launcher's multi-part download has them: "big.bin.0" to "big.bin.5".</summary>
    public static void WriteParts(string big)
    {
        // Rounded up so that six parts cover the file: 100 bytes give 105 / 6 = 17, so five parts
        // of 17 and a last one of 15.
        long size = (new FileInfo(big).Length + Parts - 1) / Parts;
        using FileStream source = File.OpenRead(big);
        byte[] buffer = new byte[1 << 20];
        for (int i = 0; i < Parts; i++)
        {
            using FileStream part = File.Create($"{big}.{i}");
            long left = Math.Min(size, source.Length - source.Position);
            while (left > 0)
            {
                // Read may return less than asked, so only the count it gave is written and
                // subtracted.
                int read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                part.Write(buffer, 0, read);
                left -= read;
            }
        }
    }

    public void Single()
    {
        using FileStream file = File.Create(Path.Combine(folder, "single.bin"), 1, FileOptions.None);
        using WebRequest request = WebRequest.Get(url);
        request.Receiver = new RangedFileReceiver(file, length);
        loop.RunUntil(() => request.Send(), () => request.IsDone);
        Check(request);
    }

    /// <summary>Six part files at once, each into its own file with the launcher's range form "bytes=0-size".</summary>
    public void Ranged()
    {
        // Slots stay null until filled; the null checks in the finally block cover a throw halfway
        // through the setup.
        var files = new FileStream[Parts];
        var requests = new WebRequest[Parts];
        try
        {
            for (int i = 0; i < Parts; i++)
            {
                long size = PartSize(i);
                // A buffer size of 1 turns off FileStream's own buffering, so writes go straight
                // to the system.
                files[i] = File.Create(Path.Combine(folder, $"part{i}.bin"), 1, FileOptions.None);
                requests[i] = WebRequest.Get($"{url}.{i}");
                requests[i].Receiver = new RangedFileReceiver(files[i], size);
                // Range ends are inclusive: for a 17-byte part, 0-17 reaches one past the last
                // byte, and HTTP cuts it to the whole part.
                requests[i].SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes=0-{size}"));
            }

            loop.RunUntil(
                () =>
                {
                    foreach (WebRequest request in requests)
                    {
                        request.Send();
                    }
                },
                () => requests.All(r => r.IsDone));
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

    /// <summary>
    /// A request kept in memory against a body without end: the most the process grew (working set
    /// and managed heap, sampled each frame) before the request's bound ended it.
    /// </summary>
    public static (long WorkingSet, long Heap, string Error) EndlessPeak(FrameLoop loop, string endlessUrl)
    {
        // The second collection frees what the finalizers released, which gives a steadier
        // baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long baseSet = self.WorkingSet64;
        long baseHeap = GC.GetTotalMemory(forceFullCollection: false);
        long peakSet = 0;
        long peakHeap = 0;
        using WebRequest request = WebRequest.Get(endlessUrl);
        loop.RunUntil(
            () => request.Send(),
            () => request.IsDone,
            () =>
            {
                // Process keeps its figures until the next Refresh, so without this each sample
                // would repeat the baseline.
                self.Refresh();
                peakSet = Math.Max(peakSet, self.WorkingSet64 - baseSet);
                peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: false) - baseHeap);
            });
        // The result is not checked here: the request is meant to end with an error, and the
        // caller prints it.
        return (peakSet, peakHeap, request.Error);
    }

    /// <summary>
    /// With -f an HTTP error status becomes a failing exit code, which Tools.Run turns into an
    /// exception.
    /// </summary>
    public void CurlSingle(string curl) => Tools.Run(curl, "-sS", "-f", "-o", Path.Combine(folder, "curl.bin"), url);

    public void CurlRanged(string curl)
    {
        var processes = new Process[Parts];
        for (int i = 0; i < Parts; i++)
        {
            processes[i] = Tools.Start(curl, "-sS", "-f", "-r", $"0-{PartSize(i)}", "-o", Path.Combine(folder, $"curl{i}.bin"), $"{url}.{i}");
        }

        // All six are started before the first wait, so the transfers overlap.
        foreach (Process process in processes)
        {
            using (process)
            {
                Tools.Finish(process, curl);
            }
        }
    }

    /// <summary>
    /// The last part gets the rest: of 100 bytes, index 5 gives min(17, 100 - 85) = 15.
    /// </summary>
    private long PartSize(int index)
    {
        long size = (length + Parts - 1) / Parts;
        return Math.Min(size, length - (index * size));
    }

    private static void Check(WebRequest request)
    {
        if (request.Result != WebResult.Success)
        {
            throw new InvalidOperationException(request.Error);
        }
    }
}
