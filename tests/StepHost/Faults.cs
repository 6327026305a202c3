using System.Globalization;
using System.Text;
using Engine.Archives;
using Engine.Net;
using Engine.Serialization.Json;

namespace StepHost;

/// <summary>
/// Faults the kill test injects on purpose, to show that its proof fails when the steps are broken:
///   resume-from-zero   every ranged GET asks for the file from byte 0, whatever is on disk
///   commit-early       the extractor reports success at once and writes the files only once the step has
///                      committed, so the step commits before its extraction has ended, however loaded the machine
///   skip-part-md5      the part list reaches the step without its MD5s, so no part is checked
/// None is set unless the parent asks.
/// </summary>
internal static class Faults
{
    public static readonly string[] Names = ["resume-from-zero", "commit-early", "skip-part-md5"];

    // The commits so far, for the late extractions of commit-early to wait on.
    private static readonly object s_commitGate = new();
    private static int s_commits;

    /// <summary>The transport the host runs on for <paramref name="fault"/>; null keeps the real one untouched.</summary>
    public static WebTransport? Transport(string? fault)
        => fault is "resume-from-zero" or "skip-part-md5" ? new FaultTransport(WebTransport.Http, fault) : null;

    public static void Install(string? fault)
    {
        if (fault == "commit-early")
        {
            StepProbe.Reached = name =>
            {
                if (name.StartsWith("manifest written ", StringComparison.Ordinal))
                {
                    lock (s_commitGate)
                    {
                        s_commits++;
                        Monitor.PulseAll(s_commitGate);
                    }
                }
            };
            StepProbe.Extractor = (path, folder, entries, bytes, count, written, password) =>
            {
                // Read now, so the files are still written later even once the step has deleted its archives.
                byte[] archive = bytes ?? File.ReadAllBytes(path!);
                int length = bytes is null ? archive.Length : count;
                int before;
                lock (s_commitGate)
                {
                    before = s_commits;
                }

                var late = new Thread(() =>
                {
                    // After the step's commit, not in a race with it.
                    lock (s_commitGate)
                    {
                        while (s_commits == before)
                        {
                            Monitor.Wait(s_commitGate);
                        }
                    }

                    ArchiveExtractor.Extract(null, folder, entries, archive, length, written, password);
                })
                {
                    IsBackground = true,
                };
                late.Start();
                return ExtractStatus.Success;
            };
        }
    }

    private sealed class FaultTransport(WebTransport inner, string fault) : WebTransport
    {
        public override async Task<WebExchange> SendAsync(WebExchangeRequest request, CancellationToken token)
        {
            if (fault == "resume-from-zero" && request.Header("Range") is string range && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var headers = request.Headers.Select(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)
                    ? new KeyValuePair<string, string>(h.Key, "bytes=0-" + range[(range.IndexOf('-') + 1)..])
                    : h).ToList();
                request = request with { Headers = headers };
            }

            WebExchange answer = await inner.SendAsync(request, token).ConfigureAwait(false);
            if (fault != "skip-part-md5" || request.IsHead || !request.Url.AbsolutePath.EndsWith("/zipfile.json", StringComparison.Ordinal) || answer.StatusCode != 200)
            {
                return answer;
            }

            using (answer)
            {
                using var text = new StreamReader(answer.Body, Encoding.UTF8);
                StreamConfig list = JsonRecordMapper.FromJson<StreamConfig>(await text.ReadToEndAsync(token).ConfigureAwait(false))!;
                foreach (Md5File? part in list.md5file)
                {
                    if (part is not null)
                    {
                        part.md5 = "";
                    }
                }

                byte[] body = Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(list));
                var headers = answer.Headers.Where(h => !string.Equals(h.Key, "Content-Length", StringComparison.OrdinalIgnoreCase)).ToList();
                headers.Add(new KeyValuePair<string, string>("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture)));
                return new WebExchange(answer.StatusCode, answer.StatusLine, headers, new MemoryStream(body));
            }
        }
    }
}
