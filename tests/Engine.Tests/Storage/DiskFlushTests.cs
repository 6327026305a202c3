/*
 * Checks that DiskFlush.FlushFiles leaves file contents unchanged and tolerates a path that does
 * not exist. Whether the bytes reached the disk is not something the test can observe.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DiskFlushTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("disk-flush-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void FilesAreFlushedKeepingTheirBytesAndAMissingOneIsSkipped()
    {
        string[] paths = Enumerable.Range(0, 20).Select(i => Path.Combine(_dir, i + ".bin")).ToArray();
        foreach (string path in paths)
        {
            File.WriteAllText(path, Path.GetFileName(path));
        }

        // The missing path must neither throw nor be created by opening it.
        DiskFlush.FlushFiles([.. paths, Path.Combine(_dir, "missing.bin")]);

        Assert.All(paths, p => Assert.Equal(Path.GetFileName(p), File.ReadAllText(p)));
        Assert.False(File.Exists(Path.Combine(_dir, "missing.bin")));
    }
}
