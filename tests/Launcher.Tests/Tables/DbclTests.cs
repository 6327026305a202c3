/*
 * Pins down how the table reader dbcl turns tab-separated bytes into cells, row and column counts
 * and a lookup by whole-number key. Each test loads a small text, mostly through Load, and then
 * asks for cells by column and row or by key. The reader reports through the callback it is given,
 * so _log shows which reads count as faults and which are silent. Loading records where cells
 * start, while the text is decoded on reading, so later changes to the caller's bytes show
 * through.
 */
using System.Text;
using Engine.Assets;

namespace Launcher.Tests.Tables;

public sealed class DbclTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// An index of -1 builds no key lookup; otherwise it is the column holding the keys. With
    /// yState false the first two lines are headers and row 0 is the third line.
    /// </summary>
    private dbcl Load(string text, int index = -1, bool yState = false)
    {
        var reader = new dbcl(_log.Add);
        reader.load_txt(Encoding.UTF8.GetBytes(text), index, yState);
        return reader;
    }

    /// <summary>
    /// {nn} inside a cell is read back as a line feed, since a real one would end the cell.
    /// </summary>
    private const string Sample = "id\ttext\ntype\ttype\n101\tHello\n102\ta{nn}b\n";

    /// <summary>
    /// A cell is found at (y + 2 header lines) * columns + x in one flat list of starts. In Sample,
    /// (2, 0) gives 2 * 2 + 2 = 6, the cell "102". Its eight cells and the start after the last
    /// line feed are numbered 0 to 8, so (1, 2), number 9, is the first to read empty.
    /// </summary>
    public static TheoryData<string, int, int, string> Cells => new()
    {
        // text, x, y, expected
        { Sample, 1, 0, "Hello" },
        { Sample, 1, 1, "a\nb" },
        { Sample, 0, 1, "102" },
        { Sample.Replace("\n", "\r\n"), 1, 0, "Hello" },
        { Sample.Replace("\n", "\r\n"), 1, 1, "a\nb" },
        { Sample.Replace("\n", "\r\n"), 0, 1, "102" },
        // Flat addressing: a column past the last reaches the next row.
        { Sample, 2, 0, "102" },
        { Sample, 3, 0, "a\nb" },
        // Two tabs in a row: the empty cell reads "0".
        { "h\th\th\nh\th\th\n1\t\t3\n", 1, 0, "0" },
        { "h\th\th\nh\th\th\n1\t\t3\n", 2, 0, "3" },
        // An empty line is an empty cell.
        { "h\nh\n\nx\n", 0, 0, "0" },
        // One cell too many shifts every later cell by one.
        { "h\th\nh\th\n1\t2\t3\n4\t5\n", 0, 1, "3" },
        { "h\th\nh\th\n1\t2\t3\n4\t5\n", 1, 1, "4" },
        // Multi-byte characters and invalid bytes pass through the decoder.
        { "h\th\nh\th\n中文\tñ\n", 0, 0, "中文" },
        { "h\th\nh\th\n中文\tñ\n", 1, 0, "ñ" },
        // Beyond the recorded starts: empty, never "0".
        { Sample, 0, 3, "" },
        { Sample, 1, 2, "" },
        { Sample, 0, 1000, "" },
        // A lone CR ends a cell but starts none.
        { "h\th\nh\th\nab\rcd\tx\n", 0, 0, "ab" },
        { "h\th\nh\th\nab\rcd\tx\n", 1, 0, "x" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void ReadsCells(string text, int x, int y, string expected)
    {
        Assert.Equal(expected, Load(text).get(x, y));
        // Empty cells and positions beyond the starts are ordinary results and must not log.
        Assert.Empty(_log);
    }

    /// <summary>
    /// Rows are line feeds, less two when headers are dropped, with no floor at zero: "a\tb\n"
    /// gives 1 - 2 = -1. Empty text still has one column.
    /// </summary>
    public static TheoryData<string, bool, int, int> Counts => new()
    {
        // text, yState, columns, rows
        { Sample, false, 2, 2 },
        { Sample, true, 2, 4 },
        { "a\tb\n", false, 2, -1 },
        { "a\tb", false, 2, -2 },
        { "", false, 1, -2 },
        { "a\tb\tc\nd\n", false, 3, 0 },
        { "h\th\th\th\nx\n1\t2\n", false, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void CountsColumnsFromTheFirstLineAndRowsFromLineFeeds(string text, bool yState, int columns, int rows)
    {
        dbcl reader = Load(text, yState: yState);
        Assert.Equal(columns, reader.get_x());
        Assert.Equal(rows, reader.get_y());
    }

    [Fact]
    public void TheStartRecordedAtTheFinalLineEndReadsZeroAndLogs()
    {
        dbcl reader = Load(Sample);
        // Cell (0, 2) is flat number 8, the start recorded after the last line feed. It has no
        // text behind it, which gives "0" and a log line, unlike the silent empty string one place
        // further on.
        Assert.Equal("0", reader.get(0, 2));
        string line = Assert.Single(_log);
        Assert.StartsWith(":2:2:", line);
    }

    [Fact]
    public void LastLineWithoutLineEndReadsZero()
    {
        dbcl reader = Load("id\ttext\ntype\ttype\n101\tHello\n102\tlast");
        Assert.Equal("102", reader.get(0, 1));
        // The start of "last" is recorded but no tab or line end closes it, so its text is lost.
        // With three line feeds the row count is 3 - 2 = 1.
        Assert.Equal("0", reader.get(1, 1));
        Assert.Single(_log);
        Assert.Equal(1, reader.get_y());
    }

    [Fact]
    public void KeepingHeadersMakesTheFirstHeaderLineRowZero()
    {
        var withBom = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Sample)).ToArray();
        var reader = new dbcl(_log.Add);
        reader.load_txt(withBom, -1, true);
        // The byte order mark is not stripped: it stays as the first character of the first cell.
        Assert.Equal("\uFEFFid", reader.get(0, 0));
        Assert.Equal("type", reader.get(1, 1));
        Assert.Equal("Hello", reader.get(1, 2));
    }

    [Fact]
    public void FirstRowWithAKeyWinsAndBadKeysAreLeftOut()
    {
        var text = new StringBuilder("k\tv\nk\tv\n");
        // Row 5's empty key reads as "0" and so becomes key 0. Spaces around -42 and the line feed
        // made from {nn} after 12 do not stop parsing.
        string[] keys = ["5", "6", "abc", "1001", "8", "", "9", "1001", " -42 ", "12{nn}"];
        for (int r = 0; r < keys.Length; r++)
        {
            text.Append(keys[r]).Append('\t').Append("row").Append(r).Append('\n');
        }

        dbcl reader = Load(text.ToString(), index: 0);

        Assert.Equal("row3", reader.get_index(1, 1001));
        Assert.Equal("row5", reader.get_index(1, 0));
        Assert.Equal("row8", reader.get_index(1, -42));
        Assert.Equal("row9", reader.get_index(1, 12));
        Assert.False(reader.has_index(7));
        // Ten rows less "abc", which is no number, and the second 1001 leave eight keys.
        Assert.Equal(8, reader.m_index.Count);
        Assert.Equal(["keyabc", "==>>1001"], _log);

        Assert.Equal("0", reader.get_index(1, 777));
        Assert.Equal("not find key 777", _log[^1]);
    }

    [Fact]
    public void KeyColumnBeyondTheCellsLogsEachRow()
    {
        // Key column 5 of row 0 is flat number 2 * 2 + 5 = 9, past the last recorded start, so the
        // row gets no key and is logged by its number.
        dbcl reader = Load("a\tb\na\tb\n1\t2\n", index: 5);
        Assert.Empty(reader.m_index);
        Assert.Equal(["not font id:0 "], _log);
    }

    [Fact]
    public void AbsentAssetKeepsTheTableAndANewLoadReplacesIt()
    {
        dbcl reader = Load(Sample, index: 0);
        // A null load returns without clearing, so both cells and keys survive; the real load
        // below drops the old keys even though it builds none.
        reader.load_txt((byte[]?)null, 0, false);
        Assert.Equal("Hello", reader.get(1, 0));
        Assert.True(reader.has_index(101));

        reader.load_txt(Encoding.UTF8.GetBytes("a\na\nz\n"), -1, false);
        Assert.Equal("z", reader.get(0, 0));
        Assert.False(reader.has_index(101));
        Assert.Equal(1, reader.get_x());
    }

    [Fact]
    public void ATextAssetIsReadInPlaceAndAnAbsentOneChangesNothing()
    {
        byte[] bytes = Encoding.UTF8.GetBytes(Sample);
        var asset = new TextAsset(new PackagedAsset("config/t", AssetKind.Text, bytes));
        var reader = new dbcl(_log.Add);

        reader.load_txt(asset, 0, false);
        reader.load_txt((TextAsset?)null, -1, true);

        // Had the null asset's yState of true been taken over, the row count would be 4.
        Assert.Equal(("Hello", 2, 2), (reader.get(1, 0), reader.get_x(), reader.get_y()));
        Assert.True(reader.has_index(102));
        bytes[Sample.IndexOf("Hello", StringComparison.Ordinal)] = (byte)'J';
        Assert.Equal("Jello", reader.get(1, 0));
        Assert.Empty(_log);
    }

    [Fact]
    public void TheBytesAreSharedNotCopied()
    {
        byte[] bytes = Encoding.UTF8.GetBytes("h\nh\nabc\n");
        var reader = new dbcl(_log.Add);
        reader.load_txt(bytes, -1, false);
        bytes[4] = (byte)'x';
        Assert.Equal("xbc", reader.get(0, 0));

        // A slice of a larger buffer reads only its own bytes.
        byte[] package = Encoding.UTF8.GetBytes("JUNK\th\nh\nq\tr\nJUNK");
        reader.load_txt(new ReadOnlyMemory<byte>(package, 5, package.Length - 9), -1, false);
        // Offset 5 skips "JUNK" and its tab, and the length leaves off the last four bytes. The
        // header has one column, so (1, 0) is flat number 3, the second cell of the data line.
        Assert.Equal(("q", "r", 1), (reader.get(0, 0), reader.get(1, 0), reader.get_x()));
    }
}
