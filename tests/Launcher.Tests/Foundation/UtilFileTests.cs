/*
 * Checks the file, hash and log helpers in Util against real files in the host's temporary folder.
 * Writing to a missing folder is logged and not thrown, and reading a missing file gives an empty
 * string. The size and MD5 helpers do throw for a missing path. The tests pin down these
 * differences, since callers have to handle each form in its own way.
 */
using System.Text;
using Engine.Diagnostics;
using Launcher.Tests.Support;

namespace Launcher.Tests.Foundation;

public sealed class UtilFileTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private string PathOf(string name) => Path.Combine(_t.Folder, name);

    [Fact]
    public void WriteFileWritesUtf8WithoutByteOrderMarkAndReadFileReadsItBack()
    {
        string file = PathOf("a.txt");
        // The old content is longer than the new, so a write that didn't shorten the file would
        // leave a tail behind.
        File.WriteAllText(file, "a much longer old content that must be truncated");

        Util.WriteFile(file, "更新 ok");

        // Compared as raw bytes, because reading the file as text would hide a byte order mark.
        byte[] bytes = File.ReadAllBytes(file);
        Assert.Equal(Encoding.UTF8.GetBytes("更新 ok"), bytes);
        Assert.Equal("更新 ok", Util.ReadFile(file));
    }

    [Fact]
    public async Task WriteFileAsyncWritesLikeWriteFileAndSwallowsFailures()
    {
        string file = PathOf("b.txt");
        await Util.WriteFileAsync(file, "text");
        Assert.Equal("text", File.ReadAllText(file));

        // The await completes normally although the folder is missing; the failure shows only as
        // one error entry that begins with the path.
        await Util.WriteFileAsync(PathOf("missing/b.txt"), "text");
        Assert.Single(_t.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith(PathOf("missing/b.txt") + ":"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WriteFileReplacesTheFileWholeSoAReaderOfTheOldOneNeverSeesPartOfTheNew(bool async)
    {
        string file = PathOf("version.json");
        byte[] old = Encoding.UTF8.GetBytes(new string('o', 100_000));
        File.WriteAllBytes(file, old);
        // Sharing Delete lets the file be replaced on Windows while this handle is open, and the
        // handle keeps reading the old content.
        using var reader = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        if (async)
        {
            await Util.WriteFileAsync(file, "new");
        }
        else
        {
            Util.WriteFile(file, "new");
        }

        // Truncating in place would have cut the old content under the reader.
        var seen = new MemoryStream();
        reader.CopyTo(seen);
        Assert.Equal(old, seen.ToArray());
        Assert.Equal("new", File.ReadAllText(file));
        // The wildcards would also match a temporary file named after the target, so this proves
        // that none is left behind.
        Assert.Equal(["version.json"], Directory.GetFileSystemEntries(_t.Folder, "*version.json*").Select(Path.GetFileName));
        Assert.Empty(_t.Log.Entries);
    }

    [Fact]
    public void WriteFileIntoAMissingFolderLogsOneErrorAndLeavesNoFile()
    {
        string file = PathOf("missing/a.txt");

        Util.WriteFile(file, "x");

        Assert.False(File.Exists(file));
        LogEntry error = Assert.Single(_t.Log.Entries, e => e.Type == LogType.Error);
        Assert.StartsWith(file + ":", error.Message);
    }

    [Fact]
    public void ReadFileOfAMissingFileIsEmptyWithoutALogEntry()
    {
        Assert.Equal("", Util.ReadFile(PathOf("none.txt")));
        Assert.Empty(_t.Log.Entries);
    }

    [Fact]
    public void ReadFileHonoursAByteOrderMarkOfAnotherEncoding()
    {
        string file = PathOf("u16.txt");
        // Encoding.Unicode writes UTF-16 with a byte order mark, and ReadFile must follow that
        // mark instead of decoding as UTF-8.
        File.WriteAllText(file, "日本語", Encoding.Unicode);

        Assert.Equal("日本語", Util.ReadFile(file));
    }

    [Fact]
    public void SaveFileWritesOneLinePerEntryInOrderWithLineFeedsEscaped()
    {
        string file = PathOf("dict.txt");
        var dict = new Dictionary<string, string> { ["k"] = "a\nb", ["z"] = "1\r2", ["a"] = "" };

        Util.save_file(file, dict);

        // A line feed becomes "{nn}" so that an entry stays on one line. A carriage return is kept
        // as it is, and an empty value leaves just the key and colon.
        Assert.Equal("k:a{nn}b\nz:1\r2\na:\n", File.ReadAllText(file));
    }

    [Fact]
    public void SaveFileKeepsTheLinesWrittenBeforeAnAbsentValue()
    {
        string file = PathOf("dict.txt");
        var dict = new Dictionary<string, string> { ["k"] = "v", ["bad"] = null!, ["after"] = "w" };

        Util.save_file(file, dict);

        // The null value ends the save at "bad": the line before it stays, "after" is not written,
        // and the failure is logged at the plain Log level.
        Assert.Equal("k:v\n", File.ReadAllText(file));
        Assert.Single(_t.Log.Entries, e => e.Type == LogType.Log);
    }

    [Fact]
    public void FileSizeOfAnExistingFileAndAnErrorForAMissingOne()
    {
        string file = PathOf("s.bin");
        File.WriteAllBytes(file, new byte[1234]);

        Assert.Equal(1234, Util.getfilesize(file));
        // ThrowsAny also accepts subclasses such as FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => Util.getfilesize(PathOf("none.bin")));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5OfTextIsLowerCaseHex(string text, string expected)
    {
        // The text forms must agree with the hash of the UTF-8 bytes. The two md5file overloads
        // differ by argument: a byte array is hashed itself, a string is taken as a path.
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.Md5Encrypt(text));
        Assert.Equal(expected, Util.md5file(Encoding.UTF8.GetBytes(text)));

        string file = PathOf("m.txt");
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, Util.md5file(file));
    }

    [Fact]
    public void Md5FileFailuresDifferByForm()
    {
        // The cast selects the byte array overload, which answers null with an empty string.
        Assert.Equal("", Util.md5file((byte[]?)null));
        // Throws demands exactly IOException, so the missing file must surface as that type with
        // the method's own prefix and not as FileNotFoundException.
        IOException e = Assert.Throws<IOException>(() => Util.md5file(PathOf("none.zip")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Throws<ArgumentNullException>(() => Util.md5(null!));
    }

    [Fact]
    public void LogForwardingUsesTheThreeLevels()
    {
        Util.Log("i");
        Util.LogWarning("w");
        Util.LogError("e");

        // Comparing the whole list proves the order too, and that each call adds one entry.
        Assert.Equal(
            [("i", LogType.Log), ("w", LogType.Warning), ("e", LogType.Error)],
            _t.Log.Entries.Select(e => (e.Message, e.Type)));
    }
}
