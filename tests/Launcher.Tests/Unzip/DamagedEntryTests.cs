/*
 * Checks in both passes that damage found part way through an entry breaks the pass, removes that
 * entry's file and keeps the entry written before it.
 */
namespace Launcher.Tests.Unzip;

public sealed class DamagedEntryTests : IDisposable
{
    private readonly UnzipScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEntryWhoseDataIsDamagedLeavesNoCutOffFile(bool manifestPass)
    {
        var text = new System.Text.StringBuilder();
        var random = new Random(3);
        // Random letters compress poorly, so long.txt fills most of the archive and its middle
        // falls in that entry's data. The fixed seed repeats the same bytes.
        for (int i = 0; i < 40_000; i++)
        {
            text.Append((char)('a' + random.Next(6)));
        }
        byte[] zip = ZipBytes.Of(("good.txt", "good"), ("long.txt", text.ToString()));
        File.WriteAllText(_s.Target + "long.txt", "the old one");
        // The second entry's compressed data sits well before the central directory at the end.
        int middle = zip.Length / 2;
        for (int i = middle; i < middle + 64; i++)
        {
            zip[i] = 0xFF;
        }

        _s.Run(_s.Make("damaged.zip", zip), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.Equal("good", _s.Read("good.txt"));
        // The earlier file is gone too: its old content is not brought back.
        Assert.False(File.Exists(_s.Target + "long.txt"));
    }
}
