/*
 * Checks that AtomicFile gives the target either its complete old content or its complete new
 * content, and leaves no temporary file behind. The tests cover a plain overwrite, a writer that
 * throws, a leftover temporary file, private file modes, create-only writes, racing writers and a
 * missing folder. Each works on Target inside a temporary directory of its own, as xUnit creates a
 * new instance of the class for every test and disposes it afterwards.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-file-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The folders a and b do not exist at first, so a write must create them unless createFolder
    /// is false.
    /// </summary>
    private string Target => Path.Combine(_dir, "a", "b", "data.bin");

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesOnlyTheTargetBehind()
    {
        // The first content is much longer than the second, so writing over it without truncating
        // would leave old bytes at the end.
        AtomicFile.Write(Target, new byte[10_000]);
        AtomicFile.Write(Target, "short"u8);

        Assert.Equal("short"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.Equal(["data.bin"], Directory.GetFileSystemEntries(Path.GetDirectoryName(Target)!).Select(Path.GetFileName));
        // The temporary file has to be in the target's folder, because a rename can only replace a
        // file in one step within one volume.
        Assert.Equal(Path.GetDirectoryName(Target), Path.GetDirectoryName(AtomicFile.TemporaryPath(Target)));
    }

    [Fact]
    public void AWriterThatFailsHalfwayKeepsTheOldFileAndLeavesNoTemporaryFile()
    {
        AtomicFile.Write(Target, "old"u8);

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(Target, stream =>
        {
            // Some data has already gone to the stream when the exception comes, and that
            // exception must reach the caller unchanged.
            stream.Write(new byte[100_000]);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", failure.Message);
        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(Target)));
    }

    [Fact]
    public void AStaleTemporaryFileFromACrashIsWrittenOver()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // Longer than the new content, so a reused file that was not truncated would show.
        File.WriteAllBytes(AtomicFile.TemporaryPath(Target), new byte[50_000]);

        AtomicFile.Write(Target, "new"u8);

        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(Target)));
    }

    [Fact]
    public void OwnerOnlyMakesTheFileAndItsNewFoldersPrivate()
    {
        // Unix file modes are not supported on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A leftover temporary file readable by everyone must not pass its mode on.
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        string temp = AtomicFile.TemporaryPath(Target);
        File.WriteAllBytes(temp, [1]);
        // The bits are rw-r--r--: the owner may write, and everyone may read.
        File.SetUnixFileMode(temp, (UnixFileMode)0b110_100_100);
        string fresh = Path.Combine(_dir, "private", "key");

        AtomicFile.Write(Target, "secret"u8, ownerOnly: true);
        AtomicFile.Write(fresh, "secret"u8, ownerOnly: true);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fresh));
        // A folder also needs the execute bit so that its owner can enter it. Only the folder made
        // by this write is checked, as Target's folder existed before.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(fresh)!));
    }

    [Fact]
    public void CreateNewNeverReplacesAFileThatIsThere()
    {
        Assert.True(AtomicFile.CreateNew(Target, s => s.Write("first"u8)));
        // The false result means the file was already there, and the content of the second call
        // must not reach it.
        Assert.False(AtomicFile.CreateNew(Target, s => s.Write("second"u8)));

        Assert.Equal("first"u8.ToArray(), File.ReadAllBytes(Target));
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Target)!));
    }

    [Fact]
    public void RacingWritersOfOneFileEachLeaveAWholeFile()
    {
        // Each content repeats its own index and has its own length, for example 200,003 bytes of
        // value 3, so a mix of two writers or a wrong length matches none of them.
        byte[][] contents = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 200_000 + i).ToArray()).ToArray();

        // Runs 64 writes over 8 contents, so each content is written eight times. Any of them may
        // be the last.
        Parallel.For(0, 64, i => AtomicFile.Write(Target, contents[i % contents.Length]));

        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(File.ReadAllBytes(Target)));
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Target)!));
    }

    [Fact]
    public void WithoutCreatingFoldersAMissingFolderFailsNamingThePathAndIsNotMade()
    {
        var failure = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.Write(Target, "x"u8, createFolder: false));

        // The full path must be in the message so that a caller can see which write failed.
        Assert.Contains(Target, failure.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.GetDirectoryName(Target)));
    }
}
