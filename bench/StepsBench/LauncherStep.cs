/*
 * Times one update step of the launcher by running it as a child process and watching its output.
 * RunStep writes a version file that makes the cache look like the installed version, starts the
 * process, and notes when certain log lines appear. The step lasts from the line that announces
 * the update to the one that reports the target version, so process start-up is not counted. On
 * that last line the process is killed, and the extracted files are then checked.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace StepsBench;

/// <summary>The shipped executable, headless, running one step from a cache folder holding the installed versions.</summary>
internal static class LauncherStep
{
    private static readonly TimeSpan s_guard = TimeSpan.FromMinutes(10);

    public static Sample RunStep(string app, string settings, string dir, string installed, string target, IReadOnlyList<TreeFile> files)
    {
        string data = Path.Combine(dir, "data");
        string cache = Path.Combine(data, "sulpa");
        Directory.CreateDirectory(cache);
        // The version needs three numeric parts, which go into the JSON unquoted: "76.1.3" becomes
        // bigVersion 76, middleVersion 1 and lowVersion 3. UTF8Encoding(false) leaves out the byte
        // order mark.
        string[] v = installed.Split('.');
        File.WriteAllText(Path.Combine(cache, "version.json"),
            $"{{\"bigVersion\":{v[0]},\"middleVersion\":{v[1]},\"lowVersion\":{v[2]},\"themd5\":null,\"md5file\":[]}}", new UTF8Encoding(false));

        var start = new ProcessStartInfo(app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "--headless", "--settings", settings, "--data-folder", data })
        {
            start.ArgumentList.Add(argument);
        }

        var clock = Stopwatch.StartNew();
        double? began = null, extracting = null, committed = null;
        long peak = 0;
        // Both markers are matched letter for letter against the launcher's output, spelling
        // included, so a change to its log text has to be repeated here.
        string decision = "checkupdate: installed " + installed + ", target ";
        string done = "update sucess:" + target;
        var tail = new Queue<string>();
        using Process process = Process.Start(start)!;
        // Error output is read and dropped, because a full pipe would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is string line)
            {
                double now = clock.Elapsed.TotalSeconds;
                tail.Enqueue(line);
                if (tail.Count > 20)
                {
                    tail.Dequeue();
                }

                // The chain enforces the order: nothing counts before the step has begun, and only
                // the first extraction line is kept.
                if (began is null && line.Contains(decision, StringComparison.Ordinal))
                {
                    began = now;
                }
                else if (began is not null && extracting is null
                    && (line.Contains("AppsFlyerPoint==============unziping", StringComparison.Ordinal) || line.Contains("download down file md5_str", StringComparison.Ordinal)))
                {
                    extracting = now;
                }
                else if (began is not null && line.Contains(done, StringComparison.Ordinal))
                {
                    committed = now;
                    // The peak has to be read before the kill, since the process's /proc entry
                    // goes away with it.
                    peak = PeakResident(process.Id);
                    process.Kill(entireProcessTree: true);
                    return;
                }
            }
        });
        // Wait returns false after ten minutes. The kill then ends the output, and a step without
        // its commit line is reported below with the last 20 lines.
        if (!reading.Wait(s_guard))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        if (began is null || committed is null)
        {
            throw new InvalidOperationException("the launcher did not run the step to its commit; its last lines:\n" + string.Join("\n", tail));
        }

        // With marks at 2.0, 9.5 and 12.0 seconds the step took 10.0 and its extraction 2.5. If no
        // extraction line came, that figure is null.
        return new Sample(committed.Value - began.Value, extracting is null ? null : committed.Value - extracting.Value, peak, Tools.Check(cache, files));
    }

    private static long PeakResident(int pid)
    {
        string status = $"/proc/{pid}/status";
        string? line = File.Exists(status) ? File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) : null;
        // The kernel gives the figure in kB: "VmHWM: 123456 kB" yields 126418944 bytes. Zero means
        // it could not be read, and the progress line then leaves it out.
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
