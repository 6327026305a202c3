/*
 * Writes packages with PackageBuilder, opens them again with AssetPackage and compares names,
 * kinds and bytes with what went in. The remaining tests pin down how lookups answer: null for an
 * absent asset, file or folder path, an exception for an asset of another kind, and case-sensitive
 * matching of asset names.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PackageRoundTripTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Takes the values from the enum at run time, so a new AssetKind gets its own case without a
    /// change here.
    /// </summary>
    public static TheoryData<AssetKind> AllKinds() => new(Enum.GetValues<AssetKind>());

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EveryKindComesBackWithItsNameKindAndExactBytes(AssetKind kind)
    {
        byte[] payload = RandomNumberGenerator.GetBytes(3000);
        string path = new PackageBuilder("Mixed/Kinds")
            .Add("before", AssetKind.Bytes, [1, 2, 3])
            .Add("The-Asset", kind, payload)
            .Add("empty", AssetKind.Bytes, [])
            .WriteUnder(_temp.Path);

        // The package name is lowercased in both the path and Name, while asset names keep their
        // case and the order in which they were added.
        Assert.Equal(_temp.File("mixed/kinds"), path);
        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.Equal("mixed/kinds", package.Name);
        Assert.Equal(path, package.Path);
        Assert.Equal(["before", "The-Asset", "empty"], package.Names);
        Assert.Equal(kind, package.GetKind("The-Asset"));

        PackagedAsset asset = package.LoadAsset("The-Asset")!;
        Assert.Equal("The-Asset", asset.Name);
        Assert.Equal(kind, asset.Kind);
        Assert.Equal(payload, asset.Bytes.ToArray());
        // An entry of zero length loads as an asset with no bytes, not as null.
        Assert.Empty(package.LoadAsset("empty")!.Bytes.ToArray());
        Assert.Equal(new byte[] { 1, 2, 3 }, package.LoadAsset("before")!.Bytes.ToArray());
    }

    [Fact]
    public void TextAssetsKeepBinaryBytesAndReadTextWithoutByteOrderMark()
    {
        // 0xFF never occurs in valid UTF-8, so a pass through text decoding would change these
        // bytes. A text asset must therefore hand out its raw bytes.
        byte[] binary = [0x4D, 0x5A, 0x00, 0xFF, 0xFE, 0x80, 0x0A];
        // The first three bytes are the UTF-8 byte order mark. Bytes must keep it and Text must
        // drop it.
        byte[] table = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("id\tzh\n20507\t更新{nn}中\n")];
        string path = new PackageBuilder("config/t_lang")
            .Add("Assembly-Tolvex", AssetKind.Text, binary)
            .Add("t_lang", AssetKind.Text, table)
            .WriteUnder(_temp.Path);

        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.Equal(binary, package.LoadText("Assembly-Tolvex")!.Bytes.ToArray());
        TextAsset text = package.LoadText("t_lang")!;
        Assert.Equal(table, text.Bytes.ToArray());
        Assert.Equal("id\tzh\n20507\t更新{nn}中\n", text.Text);
        Assert.Equal("t_lang", text.Name);
    }

    [Fact]
    public void TypedLoadsAnswerNullWhenAbsentAndRefuseAnotherKind()
    {
        string path = new PackageBuilder("ui/wait")
            .Add("wait", AssetKind.ObjectTemplate, "{}"u8)
            .WriteUnder(_temp.Path);

        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.Null(package.LoadAsset("missing"));
        Assert.Null(package.LoadText("missing"));
        Assert.Null(package.LoadShaderVariants("missing"));
        Assert.Null(package.LoadDependencyManifest("missing"));
        // The name exists but its kind is wrong. That throws instead of returning null, so a
        // caller can tell a mistaken type from a missing asset.
        Assert.Throws<InvalidDataException>(() => package.LoadText("wait"));
        Assert.Throws<InvalidDataException>(() => package.LoadShaderVariants("wait"));
        Assert.Throws<InvalidDataException>(() => package.LoadDependencyManifest("wait"));
    }

    [Fact]
    public void MissingFileOrFolderOpensAsNull()
    {
        Assert.Null(AssetPackage.Open(_temp.File("no/such/package")));
        // A folder at the package's path counts as no package, just like a missing file, and
        // raises no access error.
        Directory.CreateDirectory(_temp.File("a-folder"));
        Assert.Null(AssetPackage.Open(_temp.File("a-folder")));
    }

    [Fact]
    public void AssetNamesMatchCaseSensitively()
    {
        // The two asset names differ only in case and must live side by side, each with its own
        // text.
        string path = new PackageBuilder("dll/Assembly-Tolvex")
            .AddText("Assembly-Tolvex", "upper")
            .AddText("assembly-tolvex", "lower")
            .WriteUnder(_temp.Path);

        Assert.Equal(_temp.File("dll/assembly-tolvex"), path);
        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.True(package.Contains("Assembly-Tolvex"));
        // Matches neither stored spelling, so it must not fall back to one that is equal when case
        // is ignored.
        Assert.False(package.Contains("ASSEMBLY-TOLVEX"));
        Assert.Null(package.LoadAsset("ASSEMBLY-TOLVEX"));
        Assert.Equal("upper", package.LoadText("Assembly-Tolvex")!.Text);
        Assert.Equal("lower", package.LoadText("assembly-tolvex")!.Text);
    }

    [Fact]
    public void LargeEntryFromFileStreamsThroughTheBuilder()
    {
        string source = _temp.File("big.bin");
        // 3,145,745 bytes, an odd number, so copying in chunks of any even size ends with a partly
        // filled one that must not be lost or padded.
        byte[] data = RandomNumberGenerator.GetBytes(3 * 1024 * 1024 + 17);
        File.WriteAllBytes(source, data);
        string path = new PackageBuilder("big").AddFile("big", AssetKind.Texture, source).WriteUnder(_temp.Path);

        using AssetPackage package = AssetPackage.Open(path)!;
        Assert.Equal(data, package.LoadAsset("big")!.Bytes.ToArray());
    }
}
