/*
 * Checks extraction against an archive made by the external zip program instead of .NET's own zip
 * writer. The test builds a source tree in the scene's folder, packs it through Zip, runs one
 * extraction pass on the archive's path and compares the target folder with what went in. Both
 * kinds of pass must give the same result.
 */
using System.Diagnostics;

namespace Launcher.Tests.Unzip;

public sealed class ZipToolTests : IDisposable
{
    private readonly UnzipScene _s = new();

    public void Dispose() => _s.Dispose();

    [ToolTheory("zip", "zip")]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArchiveWrittenByTheZipToolExtracts(bool manifestPass)
    {
        string source = Path.Combine(_s.Test.Folder, "source");
        Directory.CreateDirectory(Path.Combine(source, "res", "ui"));
        Directory.CreateDirectory(Path.Combine(source, "empty"));
        File.WriteAllText(Path.Combine(source, "res", "ui", "panel.txt"), "panel");
        // The fixed seed repeats the same bytes on each run, and random data hardly compresses, so
        // this entry stays near 300,000 bytes inside the archive too.
        byte[] big = new byte[300_000];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(source, "res", "blob.bin"), big);
        string archive = Path.Combine(_s.Test.Folder, "tool.zip");
        Zip(source, archive);

        _s.Run(_s.Make(archive, null), manifestPass);

        Assert.Equal([archive], _s.Finished);
        Assert.Equal("panel", _s.Read("res/ui/panel.txt"));
        Assert.Equal(big, File.ReadAllBytes(_s.Target + "res/blob.bin"));
        Assert.True(Directory.Exists(_s.Target + "res/ui"));
        // Directory entries create no folder of their own.
        Assert.False(Directory.Exists(_s.Target + "empty"));
    }

    private static void Zip(string source, string archive)
    {
        var start = new ProcessStartInfo(ToolPath.Find("zip")!) { WorkingDirectory = source, RedirectStandardOutput = true, RedirectStandardError = true };
        // Recursing from "." with the source as working directory stores names relative to it,
        // such as res/ui/panel.txt, which the assertions then look up under the target.
        foreach (string arg in new[] { "-q", "-r", archive, "." })
        {
            start.ArgumentList.Add(arg);
        }

        using (Process process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "zip did not end");
            Assert.Equal(0, process.ExitCode);
        }
    }
}
