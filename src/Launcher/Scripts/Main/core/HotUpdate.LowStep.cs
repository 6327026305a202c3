/*
 * Brings the game up by one low version: it fetches the next step's description, learns the
 * archive's length, downloads the zip with resume, compares its MD5 and starts the extraction
 * thread. Control runs from OnUpdateResource through OnUpdateResource2 and bigFileLoadPrepare to
 * get_web_file, then through bigFileLoadDone to VerifyAndExtract; an archive already complete on
 * disk skips the transfer. remoteGameConfig has to be filled before the check, which reads its
 * MD5. The running download is held in _get_web_file, webFileToken and fs, so transfers go through
 * StartWebFile and StopWebFile, which keep these in step. WatchNetwork interrupts a running
 * download when the network state changes.
 */
using System.Collections;
using System.Globalization;
using Engine.Hosting;
using Engine.Net;
using Engine.Serialization.Json;
using static UpdateServices;

public partial class HotUpdate
{
    // Failed HEAD requests in a row before the player is asked, as other fetches ask after ten tries.
    private const int MaxFailedHeads = 10;

    // The tables' text that asks for free space.
    internal const string FreeSpaceText = "21494";

    private const string DontWorry = "http error: Dont worry, you also can access to game";

    // Which start of the download routine is the recorded one, so an older one ending clears nothing.
    private int webFileToken;

    // The MD5 of the last file the download routine received whole, hashed as it arrived, and the file's path.
    private (string Path, long Length, string Md5)? receivedDigest;

    // Failed HEAD requests of the archive since the last one that gave a length or the last prompt.
    private int failedHeads;

    /// <summary>
    /// Counting from zero in numFileLoad, one request and three retries a second apart make four
    /// failures; the fourth gives up on the step and starts the game with what is installed.
    /// </summary>
    private IEnumerator OnUpdateResource()
    {
        DeleteStaleParts();
        string res = GameData.Instance.m_load_res_url;
        GameConfig local = localGameConfig!;
        ShowStatus(StepLine());
        // The step asked for is one above the local low version: with bigVersion 1 and lowVersion
        // 4 the address ends in /1/1.5.json.
        string url = res + "/" + Plain(local.bigVersion) + "/" + Plain(local.bigVersion) + "." + Plain(local.lowVersion + 1) + ".json";
        using WebRequest request = WebRequest.Get(url);
        request.Timeout = 10;
        request.Send();
        string point = "update:" + Plain(local.bigVersion) + "." + Plain(local.middleVersion) + "." + Plain(local.lowVersion + 1);
        Bridge.AppsFlyerPoint(point);
        Util.Log(point);
        yield return request;

        if (request.Error.Length == 0)
        {
            numFileLoad = 0;
            // An answer without a record throws instead of using up a retry, so FlowFailed shows
            // the unreadable-update prompt.
            remoteGameConfig = JsonRecordMapper.FromJson<GameConfig>(request.Text)
                ?? throw new InvalidDataException("the package description holds no record: " + url);
            StartRoutine(OnUpdateResource2(res));
            yield break;
        }

        Util.LogError("http error: " + request.Error + ": " + url);
        Util.LogError(DontWorry);
        if (numFileLoad < 3)
        {
            numFileLoad++;
            ShowStatus(FormatText("20843"));
            yield return new WaitRealSeconds(1f);
            StartRoutine(OnUpdateResource());
        }
        else
        {
            numFileLoad = 0;
            Util.LogError(DontWorry);
            startgame();
        }
    }

    /// <summary>
    /// Each failed HEAD request and each prompt restarts this routine from the top, so the length
    /// and the network state are read afresh before anything is downloaded.
    /// </summary>
    private IEnumerator OnUpdateResource2(string _url)
    {
        GameConfig local = localGameConfig!;
        ShowStatus(StepLine());
        string name = ArchiveName(local);
        string url = _url + "/" + Plain(local.bigVersion) + "/" + name;
        long total;
        using (WebRequest head = WebRequest.Head(url))
        {
            head.Timeout = 10;
            head.Send();
            yield return head;
            if (head.Error.Length != 0 || !TryContentLength(head, out total))
            {
                Util.LogError("http error: " + head.Error + ": " + url);
                Util.LogError(DontWorry);

                // A network that comes back is waited for; a server that refuses for good is put to the player.
                if (++failedHeads >= MaxFailedHeads)
                {
                    // Reset before the prompt, so that either button gives another ten tries.
                    failedHeads = 0;
                    ShowTwoButtonPrompt(Text("20148"), "", _ => StartRoutine(OnUpdateResource2(_url)));
                    yield break;
                }

                // Paced, so a server that never states a length is not asked thousands of times a second.
                yield return new WaitRealSeconds(1f);
                StartRoutine(OnUpdateResource2(_url));
                yield break;
            }
        }

        failedHeads = 0;

        Util.Log("_totalLength: " + total);
        if (Host.Network.Current == NetworkState.CarrierData && !canliuliangdownload)
        {
            // The text holds a placeholder for the size; shown unfilled it would read "{0} MB". What is still to fetch fills it.
            string path = ArchivePath(name);
            // The file may hold bytes of an interrupted download: with 30,000,000 of 80,000,000 on
            // disk, the prompt is given 50,000,000. The Max keeps a file longer than the total
            // from giving a negative size.
            long onDisk = File.Exists(path) ? new FileInfo(path).Length : 0;
            string text = FormatText("21365", ByteFigures.WholeMegabytes(Math.Max(0, total - onDisk)));
            ShowTwoButtonPrompt(text, "", yes =>
            {
                if (yes)
                {
                    // Remembered in the field, so the restarted routine passes the carrier data
                    // test. A refusal leaves it false, and the question returns for as long as
                    // carrier data is in use.
                    canliuliangdownload = true;
                }

                Util.LogError(text);
                StartRoutine(OnUpdateResource2(_url));
            });
            yield break;
        }

        bigFileLoadPrepare(name, url, total);
    }

    /// <summary>
    /// Decides from the length on disk whether to download. OpenOrCreate makes an empty file when
    /// there is none, so a first run sees length 0 instead of an exception.
    /// </summary>
    private void bigFileLoadPrepare(string _file_name, string _down_url, long _totalLength)
    {
        string path = ArchivePath(_file_name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        long length;
        using (var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite))
        {
            length = file.Length;
        }

        string line = StepLine();
        if (length == _totalLength)
        {
            ShowStatus(line + ", " + FormatText("20904"));
            bigFileLoadDone(_down_url, path, _totalLength);
            return;
        }

        // The percentage appears once a full 1,048,576 bytes are on disk. The cast drops the
        // fraction: 26,214,400 of 104,857,600 shows 25.
        if (length > 1048575)
        {
            line += ", " + FormatText("20905", (int)((float)length / (float)_totalLength * 100f));
        }

        ShowStatus(line);
        bigFileLoadAndUnZip(_down_url, path);
    }

    private void bigFileLoadAndUnZip(string _down_url, string _path)
    {
        // An earlier transfer is stopped first, so two routines do not append to the same archive.
        StopWebFile();
        StartWebFile(_down_url, _path, updateSlider2, total =>
        {
            // This callback runs while the download routine is still inside its last step.
            // Clearing the handle now stops WatchNetwork from taking a finished transfer for a
            // running one.
            _get_web_file = null;
            bigFileLoadDone(_down_url, _path, total);
        });
    }

    /// <summary>
    /// Appends the missing rest of the file to what is on disk. Both buttons of its failure prompts
    /// start it again through StartWebFile, which resumes from the new length.
    /// </summary>
    public IEnumerator get_web_file(string _load_url, string _storage_path, Action<long, long>? _UIAction, Action<long>? _loadDoneAction)
    {
        long total;
        using (WebRequest head = WebRequest.Head(_load_url))
        {
            head.Timeout = 10;
            head.Send();
            yield return head;
            if (head.Error.Length != 0 || !TryContentLength(head, out total))
            {
                Util.LogError("http error: " + head.Error + ": " + _load_url);
                ShowTwoButtonPrompt(Text("20148"), "", _ => StartWebFile(_load_url, _storage_path, _UIAction, _loadDoneAction));
                yield break;
            }
        }

        WebRequest? request = null;
        fs = RangedFileReceiver.OpenAppend(_storage_path);
        // The local keeps this run's own stream, because fs may already point to a later run's
        // stream when this one cleans up.
        FileStream file = fs;
        try
        {
            long offset = RangedFileReceiver.LengthOnDisk(file);
            Util.LogError("start download:" + _load_url + "  fileLength: " + offset + "  totallength:" + total);
            _UIAction?.Invoke(offset, total);
            if (offset >= total)
            {
                Util.Log("load file done :" + _load_url + ":" + total);
                // Closed before the callback, which goes on to read the archive or delete it.
                CloseArchiveFile(file);
                _loadDoneAction?.Invoke(total);
                yield break;
            }

            file.Seek(offset, SeekOrigin.Begin);
            request = WebRequest.Get(_load_url);
            // With 400 of 1000 bytes on disk this sends bytes=400-1000; HTTP reads an end past the
            // last byte as the end of the file.
            request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={offset}-{total}"));
            var receiver = new DownloadHandlerFileRange(file, total) { HashContent = true };
            request.Receiver = receiver;
            request.Send();
            startTime = Host.Time.TimeSinceStart;
            while (true)
            {
                long onDisk = RangedFileReceiver.LengthOnDisk(file);
                _UIAction?.Invoke(onDisk, total);
                SetSpeedLineShown(true);
                float seconds = Host.Time.TimeSinceStart - startTime;
                // An average since this request was sent, not a momentary speed: 3,000,000 bytes
                // after 2 seconds give 1,500,000. The test avoids dividing by zero on the first
                // pass.
                downloadSpeed = seconds > 0f ? request.DownloadedBytes / seconds : 0f;
                if (m_speed is not null)
                {
                    m_speed.text = ByteFigures.SpeedLine(downloadSpeed, onDisk, total);
                }

                // Tested after the progress is drawn, so the last figures reach the panel before
                // the loop ends.
                if (request.IsDone)
                {
                    break;
                }

                yield return null;
            }

            SetSpeedLineShown(false);
            // Success of the request is not enough: the file must also have reached the stated
            // length, or the run counts as broken off.
            bool whole = request.Result == WebResult.Success && RangedFileReceiver.LengthOnDisk(file) >= total;
            // The error and the disk-full flag are copied out before the request is disposed; the
            // null afterwards keeps the finally block from disposing it again.
            string error = request.Error;
            bool outOfSpace = request.OutOfSpace;
            request.Dispose();
            request = null;
            if (whole)
            {
                Util.Log("load file done :" + _load_url + ":" + total);
                long length = RangedFileReceiver.LengthOnDisk(file);
                CloseArchiveFile(file);
                // Without a digest from the receiver the field becomes null, and VerifyAndExtract
                // hashes the file from disk.
                receivedDigest = receiver.Md5 is string md5 ? (_storage_path, length, md5) : null;
                _loadDoneAction?.Invoke(total);
                yield break;
            }

            Util.LogError("download break: " + _load_url + ": " + (error.Length > 0 ? error : "ended short of its length"));
            download_break = true;
            CloseArchiveFile(file);

            // A full disk is not a network fault: the player is told to make room; the bytes on disk stay for the next try.
            ShowTwoButtonPrompt(Text(outOfSpace ? FreeSpaceText : "20148"), "", _ => StartWebFile(_load_url, _storage_path, _UIAction, _loadDoneAction));
        }
        finally
        {
            // Stopping the routine lands here too: the transfer is aborted and the file closed.
            request?.Dispose();
            // On the normal paths the stream is already closed here; disposing a FileStream twice
            // does nothing.
            CloseArchiveFile(file);
        }
    }

    /// <summary>
    /// Checking runs as a routine of its own, so it outlives the download routine that calls this
    /// at its end.
    /// </summary>
    private void bigFileLoadDone(string _down_url, string _path, long _totalLength)
    {
        StartRoutine(VerifyAndExtract(_down_url, _path, _totalLength));
    }

    // Hashing and reading a large archive run off the main thread, so the panel keeps drawing meanwhile.
    private IEnumerator VerifyAndExtract(string _down_url, string _path, long _totalLength)
    {
        string digest;
        if (receivedDigest is { } received && received.Path == _path && new FileInfo(_path).Length == received.Length)
        {
            // Hashed as it arrived, from its first byte: no second reading of the archive.
            digest = received.Md5;
        }
        else
        {
            // Upper case because the comparison below is case-sensitive.
            Task<string> hashing = Task.Run(() => Util.md5file(_path).ToUpperInvariant());
            yield return hashing;
            // Rethrows a hashing failure inside the routine, so that it reaches FlowFailed.
            digest = hashing.GetAwaiter().GetResult();
        }

        // Used once: a later download of the same path must not be judged by this digest.
        receivedDigest = null;
        string expected = remoteGameConfig?.themd5 ?? string.Empty;
        Util.Log("download down file md5_str: " + digest + "\nremoteGameConfig.themd5: " + expected);
        if (expected.Length != 0 && expected != digest)
        {
            ShowTwoButtonPrompt(Text("20907"), "", yes =>
            {
                // Deleted on either answer. Otherwise a new download would find the full length on
                // disk and fetch nothing.
                deleteFile(_path);
                if (!yes)
                {
                    startgame();
                    return;
                }

                ShowStatus(FormatText("20836", (int)ByteFigures.WholeMegabytes(_totalLength)) + ", " + FormatText("20908"));
                bigFileLoadAndUnZip(_down_url, _path);
            });
            yield break;
        }

        ShowStatus(FormatText("20833"));

        // Extracted from its file, as a middle part is: memory does not grow with the archive.
        Util.Log(new FileInfo(_path).Length + ":" + _path);
        // The thread is handed no argument, so both fields are set before it starts.
        m_path = Util.DataPath;
        m_delete_path = _path;
        new Thread(decompressFunc3) { IsBackground = true, Name = "extract " + Path.GetFileName(_path) }.Start();
    }

    /// <summary>
    /// Acts on a change of state, recorded first so that each change is handled once. Without a
    /// running download the change is just noted.
    /// </summary>
    private void WatchNetwork()
    {
        int state = (int)Host.Network.Current;
        if (state == Networknum)
        {
            return;
        }

        Networknum = state;
        if (_get_web_file is null)
        {
            return;
        }

        StopWebFile();
        if (state == (int)NetworkState.Offline)
        {
            ShowTwoButtonPrompt(Text("20148"), "", _ =>
            {
                // Reads the state at the moment of the answer, so a network that came back while
                // the prompt was open resumes the update.
                if (Networknum != (int)NetworkState.Offline)
                {
                    checkupdate();
                }
                else
                {
                    startgame();
                }
            });
        }
        else
        {
            checkupdate();
        }
    }

    /// <summary>Starts the download routine and records it as the one that may write the archive.</summary>
    private void StartWebFile(string url, string path, Action<long, long>? progress, Action<long>? done)
    {
        // If run 7 is replaced by run 8, the late cleanup of 7 finds a different token and leaves
        // the handle of 8 in place.
        int token = ++webFileToken;
        _get_web_file = StartRoutine(Tracked(get_web_file(url, path, progress, done), token));
    }

    private IEnumerator Tracked(IEnumerator body, int token)
    {
        try
        {
            yield return body;
        }
        finally
        {
            if (token == webFileToken)
            {
                _get_web_file = null;
            }
        }
    }

    private void StopWebFile()
    {
        Routine? running = _get_web_file;
        _get_web_file = null;
        // Raised before Stop, so the stopped routine's cleanup in Tracked no longer matches. With
        // nothing running, the call is harmless.
        webFileToken++;
        running?.Stop();
    }

    private void CloseArchiveFile(FileStream file)
    {
        // Closing waits for any code that holds the lock on this stream.
        lock (file)
        {
            file.Dispose();
        }

        if (fs == file)
        {
            fs = null;
        }
    }

    private string StepLine()
    {
        int n = numupdate;
        // With 3 steps to go up to low version 8, local version 5 gives 3 + 5 - 8 + 1 = 1, shown
        // as 1/3; local version 7 gives 3/3.
        int i = n + localGameConfig!.lowVersion - tempGameConfig!.lowVersion + 1;
        return FormatText("20832") + " (" + Plain(i) + "/" + Plain(n) + ")";
    }

    private static string ArchiveName(GameConfig local) => Plain(local.bigVersion) + "." + Plain(local.lowVersion + 1) + ".zip";

    /// <summary>
    /// The same name leads back to the same file, which is what lets a later pass resume it.
    /// </summary>
    private string ArchivePath(string name) => Host.Environment.PersistentDataPath + "/" + name;

    private static bool TryContentLength(WebRequest head, out long length)
    {
        length = 0;
        string? value = head.GetResponseHeader("Content-Length");
        // NumberStyles.None takes digits alone, so "-1", "1,024" or a padded value fails, as do a
        // missing header and a number too large for a long.
        return value is not null && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out length);
    }
}
