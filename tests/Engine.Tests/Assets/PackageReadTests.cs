/*
 * Checks how much of a package file is read, by opening it through a CountingStream that records
 * the position and length of reads. Opening may touch only the start of the file, a load only that
 * entry's bytes, and a lookup of an unknown name nothing.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PackageReadTests : IDisposable
{
    private const int LargeEntries = 12;
    private const int LargeEntrySize = 2 * 1024 * 1024;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void LoadingOneSmallAssetOfALargePackageReadsOnlyHeaderIndexAndThatEntry()
    {
        var builder = new PackageBuilder("scene/game_main");
        byte[] filler = new byte[LargeEntrySize];
        for (int i = 0; i < LargeEntries; i++)
        {
            filler[0] = (byte)i;
            builder.Add($"chunk{i}", AssetKind.Texture, filler);
        }
        builder.AddText("small", "hello").Add("after", AssetKind.Bytes, filler);
        string path = builder.WriteUnder(_temp.Path);
        long fileLength = new FileInfo(path).Length;
        Assert.True(fileLength > LargeEntries * (long)LargeEntrySize);

        using var counting = new CountingStream(File.OpenRead(path));
        using AssetPackage package = AssetPackage.Open(counting, path);
        long atOpen = counting.BytesRead;
        Assert.True(atOpen < 1024, $"opening read {atOpen} bytes");
        // Reads during opening must all start inside the first atOpen bytes, so none jumps ahead
        // into entry data.
        Assert.All(counting.Reads, r => Assert.True(r.Position < atOpen));

        // Clearing the list restarts BytesRead too, so the count below is 5 and not atOpen + 5.
        counting.Reads.Clear();
        Assert.Equal("hello", package.LoadText("small")!.Text);

        Assert.Equal(5, counting.BytesRead);
        // Only "after", 2 MiB long, follows the five bytes of "hello", so their offset can be
        // counted back from the end.
        long smallOffset = fileLength - LargeEntrySize - 5;
        Assert.Equal([(smallOffset, 5)], counting.Reads);
    }

    [Fact]
    public void UnknownNameReadsNothing()
    {
        string path = new PackageBuilder("ui/wait").AddText("wait", "x").WriteUnder(_temp.Path);
        using var counting = new CountingStream(File.OpenRead(path));
        using AssetPackage package = AssetPackage.Open(counting, path);
        counting.Reads.Clear();

        // Differs from "wait" only in case, and the index already in memory is enough to answer.
        Assert.Null(package.LoadAsset("Wait"));
        Assert.False(package.Contains("Wait"));
        Assert.Empty(counting.Reads);
    }
}
