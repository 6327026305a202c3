using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A small real file system (tmpfs) mounted on a fresh folder, so a test can fill it: writes past its size fail
/// with the system's own "no space left" error. Needs root; unmounted and deleted on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    public SmallDisk(int kibibytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        string? failure = Mount(Path, kibibytes);
        if (failure is not null)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("cannot mount a small file system: " + failure);
        }
    }

    public string Path { get; }

    /// <summary>Why no small file system can be mounted here, or null when one can.</summary>
    public static string? UnavailableReason => s_unavailable.Value;

    /// <summary>Gives the mounted file system a new size; what it holds stays.</summary>
    public void Resize(int kibibytes)
    {
        string? failure = Run("mount", "-o", "remount,size=" + kibibytes + "k", Path);
        if (failure is not null)
        {
            throw new InvalidOperationException("cannot resize the small file system: " + failure);
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small file system needs Linux's tmpfs";
        }

        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "small-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string? failure = Mount(folder, 64);
            if (failure is null)
            {
                Run("umount", "-l", folder);
            }

            return failure is null ? null : "cannot mount a tmpfs (run the tests as root): " + failure;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string? Mount(string folder, int kibibytes) => Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes + "k", "tmpfs", folder);

    private static string? Run(string command, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using Process process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}

/// <summary>A fact that fills a small real file system; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        Skip = SmallDisk.UnavailableReason;
    }
}
