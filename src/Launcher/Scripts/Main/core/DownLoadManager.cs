using System.Globalization;
using Engine.Hosting;
using Engine.Net;
using static UpdateServices;

/// <summary>
/// The middle step's downloads: small text files with series of ten tries, and the listed parts of a
/// package with at most six ranged requests in flight, each part resuming from its file on disk.
/// Created on first use and kept for the process; main thread only.
/// </summary>
public class DownLoadManager
{
    private const int TextTries = 10;
    private const int Attempts = 10;
    private const float PollSeconds = 0.5f;

    private static DownLoadManager? _instance;

    public List<DownLoadInfo> _downLoads = new List<DownLoadInfo>();
    public int _threadcount;
    public StreamConfig _streamConfig = new StreamConfig();
    public string _url = "";
    public string _storepth = "";
    public bool canliuliangdownload;
    public Action<long, long, float>? _updateprogress;

    /// <summary>How long a part transfer may go without a byte before it counts as failed.</summary>
    internal TimeSpan PartIdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    // Parts whose listed MD5 matched in this download, and the checks still running, by name.
    private readonly HashSet<string> _verified = new HashSet<string>(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<string>> _checks = new Dictionary<string, Task<string>>(StringComparer.Ordinal);

    // Digests of parts hashed while they were received, by name, until their check takes them.
    private readonly Dictionary<string, string> _received = new Dictionary<string, string>(StringComparer.Ordinal);

    // Parts whose listed MD5 did not match once in the current attempt.
    private readonly HashSet<string> _mismatchedOnce = new HashSet<string>(StringComparer.Ordinal);

    // The files of the current attempt, by part name.
    private readonly Dictionary<string, PartFile> _files = new Dictionary<string, PartFile>(StringComparer.Ordinal);

    // Set when a part could not be written for lack of space in the series running now.
    private bool _outOfSpace;

    public DownLoadManager()
    {
        _threadcount = 6;
    }

    public static DownLoadManager Instance => _instance ??= new DownLoadManager();

    internal static void ForgetInstance() => _instance = null;

    /// <summary>The body of <paramref name="url"/>; retries (and asks between series) until it has one.</summary>
    public async Task<string> DownloadData(string url)
    {
        while (true)
        {
            for (int i = 0; i < TextTries; i++)
            {
                using WebRequest request = WebRequest.Get(url);
                request.Timeout = 10;
                await request.Send();
                if (request.Error.Length == 0)
                {
                    return request.Text;
                }

                Util.LogError("DownloadData: " + url + ": " + request.Error);
            }

            await AskAsync(Text("20903"));
        }
    }

    public async Task DownLoad(StreamConfig streamConfig, string url, string storepth, Action<long, long, float> updateprogress)
    {
        _streamConfig = streamConfig;
        _url = url;
        _storepth = storepth;
        _updateprogress = updateprogress;
        _verified.Clear();
        _checks.Clear();
        _received.Clear();
        if (!Directory.Exists(_storepth))
        {
            Directory.CreateDirectory(_storepth);
        }

        await SendRequest();
    }

    /// <summary>Up to ten attempts; after the tenth failure the "20903" prompt, then a fresh series.</summary>
    public async Task SendRequest()
    {
        while (true)
        {
            var speed = new SpeedState { PreviousSum = 0, PreviousTime = Host.Time.TimeSinceStart };
            _outOfSpace = false;
            for (int attempt = 0; attempt < Attempts && !_outOfSpace; attempt++)
            {
                if (await RunAttempt(speed))
                {
                    return;
                }
            }

            // A full disk is not a network fault, and trying again before the player makes room cannot help.
            await AskAsync(Text(_outOfSpace ? HotUpdate.FreeSpaceText : "20903"));
        }
    }

    /// <summary>Starts one part's ranged GET into <paramref name="fs"/>, from the bytes already in it.</summary>
    public WebRequest get_web_file1(FileStream fs, string _load_url, long totalLength) => get_web_file1(fs, _load_url, totalLength, hashContent: false);

    /// <summary>As above; with <paramref name="hashContent"/> the receiver hashes the whole file as it arrives.</summary>
    internal WebRequest get_web_file1(FileStream fs, string _load_url, long totalLength, bool hashContent)
    {
        long offset = RangedFileReceiver.LengthOnDisk(fs);
        lock (fs)
        {
            fs.Seek(offset, SeekOrigin.Begin);
        }

        WebRequest request = WebRequest.Get(_load_url);
        request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={offset}-{totalLength}"));
        request.Receiver = new DownloadHandlerFileRange(fs, totalLength) { HashContent = hashContent };
        request.IdleTimeout = PartIdleTimeout;
        request.Send();
        return request;
    }

    public long GetM(long size) => ByteFigures.WholeMegabytes(size);

    private int GetDownloadCount()
    {
        int count = 0;
        foreach (DownLoadInfo info in _downLoads)
        {
            if (info.webRequest != null && !IsComplete(info))
            {
                count++;
            }
        }

        return count;
    }

    private async Task CheckNetwork(long size)
    {
        // Read afresh on every round: a device that moved to a local network goes on without asking.
        while (Network() == NetworkState.CarrierData && !canliuliangdownload)
        {
            string text = FormatText("21365", ByteFigures.WholeMegabytes(size));
            canliuliangdownload = await AskAsync(text);
        }
    }

    /// <summary>One attempt: look at every part on disk, ask for consent, poll until all are complete or one fails.</summary>
    private async Task<bool> RunAttempt(SpeedState speed)
    {
        bool error = false;
        long total = 0;
        long onDisk = 0;
        _downLoads.Clear();
        _files.Clear();
        _mismatchedOnce.Clear();
        try
        {
            foreach (Md5File? part in _streamConfig.md5file)
            {
                string name = UnZipPaths.RequirePartName(part);

                // A part listed twice is one file: both entries share it, so it is never written twice.
                if (!_files.TryGetValue(name, out PartFile? file))
                {
                    file = new PartFile(_storepth + name);
                    _files.Add(name, file);
                }

                _downLoads.Add(new DownLoadInfo { name = name, fs = null, webRequest = null, size = part!.size });
                total += part.size;
                onDisk += file.Length;
            }

            await CheckNetwork(total - onDisk);
            while (true)
            {
                ReleaseFinished();
                FillSlots();
                error |= CheckParts();
                // One reading of every length per pass, so the report and the end of the poll agree
                // although chunks keep landing on the transfers' threads meanwhile.
                long[] lengths = _downLoads.Select(OnDisk).ToArray();
                long sum = 0;
                for (int i = 0; i < _downLoads.Count; i++)
                {
                    DownLoadInfo info = _downLoads[i];
                    if (info.webRequest is { IsDone: true } request && (request.Result != WebResult.Success || lengths[i] < info.size))
                    {
                        Util.LogError("download failed: " + info.name + ": " + (request.Error.Length > 0 ? request.Error : "ended short of its size"));
                        _outOfSpace |= request.OutOfSpace;
                        error = true;
                        break;
                    }

                    sum += lengths[i];
                }

                float now = Host.Time.TimeSinceStart;
                if (speed.PreviousSum == 0)
                {
                    speed.PreviousSum = sum;
                }

                float dt = now - speed.PreviousTime;
                // A part emptied for a failed check lowers the sum; that is no negative speed.
                float rate = dt == 0 ? 0f : Math.Max(0f, (sum - speed.PreviousSum) / dt);
                speed.PreviousSum = sum;
                speed.PreviousTime = now;
                _updateprogress?.Invoke(sum, total, rate);

                if (error || AllDone(lengths))
                {
                    break;
                }

                await NextPass();
            }
        }
        finally
        {
            foreach (DownLoadInfo info in _downLoads)
            {
                if (info.webRequest != null)
                {
                    info.webRequest.Dispose();
                    info.webRequest = null;
                    Util.LogError("dispose1111:" + info.name);
                }
            }

            // Disposed requests write nothing more, so the files can close now.
            foreach (DownLoadInfo info in _downLoads)
            {
                Close(info);
            }
        }

        return !error;
    }

    /// <summary>
    /// Waits 0.5 seconds, or less when a running part request or a check ends first: its slot is then
    /// filled, or the download ended, at once instead of after the rest of the interval.
    /// </summary>
    private Task NextPass()
    {
        var waits = new List<Task> { Host.Delay(PollSeconds) };
        foreach (DownLoadInfo info in _downLoads)
        {
            if (info.webRequest is { IsDone: false } request)
            {
                waits.Add(request.Completion);
            }
        }

        // A check that ends lets the download end, or the part be fetched again, without waiting out the interval.
        foreach (Task<string> check in _checks.Values)
        {
            if (!check.IsCompleted)
            {
                waits.Add(check);
            }
        }

        return waits.Count == 1 ? waits[0] : Task.WhenAny(waits);
    }

    private void ReleaseFinished()
    {
        foreach (DownLoadInfo info in _downLoads)
        {
            if (info.webRequest is { IsDone: true, Result: WebResult.Success } request && IsComplete(info))
            {
                if (request.Receiver is RangedFileReceiver { Md5: string md5 })
                {
                    _received[info.name] = md5;
                }

                request.Dispose();
                info.webRequest = null;
                Close(info);
                Util.LogError("dispose:" + info.name);
            }
        }
    }

    private void FillSlots()
    {
        int busy = GetDownloadCount();
        if (busy >= _threadcount)
        {
            return;
        }

        int free = _threadcount - busy;
        foreach (DownLoadInfo info in _downLoads)
        {
            if (free == 0)
            {
                break;
            }

            if (IsComplete(info) || info.webRequest != null || SameFileBusy(info))
            {
                continue;
            }

            // Only a part with a request in flight holds its file open: a list of a thousand parts stays far from the limit.
            PartFile file = _files[info.name];
            info.fs = file.Open();
            info.webRequest = get_web_file1(info.fs, _url + info.name, info.size, hashContent: ListedMd5(info) != null);
            free--;
        }
    }

    /// <summary>
    /// Starts the MD5 check of every complete part whose list entry has one (off the main thread), and
    /// takes in the results: a part that fails is emptied, so it is fetched again (a second failure in the
    /// attempt fails the attempt); one whose check cannot read it fails the attempt and keeps its bytes.
    /// </summary>
    private bool CheckParts()
    {
        bool failed = false;
        foreach (DownLoadInfo info in _downLoads)
        {
            string? expected = ListedMd5(info);
            if (expected == null || !IsComplete(info) || info.webRequest != null || _verified.Contains(info.name))
            {
                continue;
            }

            if (_received.Remove(info.name, out string? digest))
            {
                // Hashed as it arrived: the check needs no second reading of the part.
                _checks[info.name] = Task.FromResult(digest);
            }

            if (!_checks.TryGetValue(info.name, out Task<string>? check))
            {
                string path = _storepth + info.name;
                _checks[info.name] = Task.Run(() => Util.md5file(path));
                continue;
            }

            if (!check.IsCompleted)
            {
                continue;
            }

            _checks.Remove(info.name);
            if (!check.IsCompletedSuccessfully)
            {
                // The bytes may well be right: only the reading failed, so they stay for the next attempt.
                Util.LogError("part md5 not read: " + info.name + ": " + check.Exception?.GetBaseException().Message);
                failed = true;
                continue;
            }

            string actual = check.Result;
            if (string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                _verified.Add(info.name);
                continue;
            }

            Util.LogError("part md5 mismatch: " + info.name + ": " + actual + " != " + expected + "; fetching it again");
            _files[info.name].Empty();

            // Fetched again in this attempt, so the other transfers go on and lose nothing in flight; a part
            // that fails twice in one attempt fails it, so a server that always sends it damaged reaches the prompt.
            failed |= !_mismatchedOnce.Add(info.name);
        }

        return failed;
    }

    private bool AllDone(long[] lengths)
    {
        for (int i = 0; i < _downLoads.Count; i++)
        {
            DownLoadInfo info = _downLoads[i];
            if (lengths[i] < info.size || (ListedMd5(info) != null && !_verified.Contains(info.name)))
            {
                return false;
            }
        }

        return true;
    }

    private string? ListedMd5(DownLoadInfo info)
    {
        foreach (Md5File part in _streamConfig.md5file)
        {
            if (part.name == info.name)
            {
                return string.IsNullOrEmpty(part.md5) ? null : part.md5;
            }
        }

        return null;
    }

    private bool SameFileBusy(DownLoadInfo info)
    {
        foreach (DownLoadInfo other in _downLoads)
        {
            if (other != info && other.name == info.name && other.webRequest != null)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsComplete(DownLoadInfo info) => OnDisk(info) >= info.size;

    private long OnDisk(DownLoadInfo info) => _files[info.name].Length;

    /// <summary>Closes the part's file once no entry of it has a request any more.</summary>
    private void Close(DownLoadInfo info)
    {
        info.fs = null;
        if (!_downLoads.Any(d => d.name == info.name && d.webRequest != null))
        {
            _files[info.name].Close();
        }
    }

    private static EngineHost Host => EngineHost.Current;

    /// <summary>
    /// One part file: open only while a request writes into it; otherwise its length is the one it was left
    /// with, since nothing else writes to it meanwhile.
    /// </summary>
    private sealed class PartFile
    {
        private readonly string _path;
        private FileStream? _stream;
        private long _length;

        public PartFile(string path)
        {
            _path = path;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists)
            {
                _length = info.Length;
            }
            else
            {
                // Created empty, as an opening for appending would.
                RangedFileReceiver.OpenAppend(path).Dispose();
            }
        }

        // Chunks land on the transfer's thread: an open file's length is read under its lock.
        public long Length => _stream is { } stream ? RangedFileReceiver.LengthOnDisk(stream) : _length;

        public FileStream Open() => _stream ??= RangedFileReceiver.OpenAppend(_path);

        public void Close()
        {
            if (_stream is not { } stream)
            {
                return;
            }

            lock (stream)
            {
                _length = stream.Length;
                stream.Dispose();
            }

            _stream = null;
        }

        public void Empty()
        {
            using (FileStream stream = Open())
            {
                lock (stream)
                {
                    stream.SetLength(0);
                }
            }

            _stream = null;
            _length = 0;
        }
    }

    private sealed class SpeedState
    {
        public long PreviousSum;
        public float PreviousTime;
    }
}
