using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Serialization.Json;

namespace StepsBench;

/// <summary>One file the tree holds once extracted: its path under the cache folder, size and MD5.</summary>
internal sealed record TreeFile(string Relative, long Size, string Md5);

/// <summary>One archive on the server: its name, URL path, file, size and MD5.</summary>
internal sealed record Download(string Name, string UrlPath, string Path, long Size, string Md5);

/// <summary>
/// The served tree: a middle step 76.2 of six stored-zip parts listed with their MD5s, and the low archive 76.5 with
/// its MD5 in the description; files of 1 MiB of random bytes, as packed game data is. A copy of the extracted files
/// is kept beside it for the floor.
/// </summary>
internal sealed class Tree
{
    private const int FileBytes = 1 << 20;
    private const int PartCount = 6;

    public required string Root { get; init; }

    public required List<Download> Parts { get; init; }

    public required Download Archive { get; init; }

    public required List<TreeFile> Middle { get; init; }

    public required List<TreeFile> Low { get; init; }

    /// <summary>The extracted files, for the floor to copy: Reference + "/" + a file's relative path.</summary>
    public required string Reference { get; init; }

    public static Tree Build(string www, int middleMib, int lowMib)
    {
        string reference = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(www)!, "reference");
        var middle = new List<TreeFile>();
        var parts = new List<Download>();
        var list = new StreamConfig();
        int seed = 1;
        for (int p = 0; p < PartCount; p++)
        {
            int files = (middleMib / PartCount) + (p < middleMib % PartCount ? 1 : 0);
            string name = "p" + (p + 1) + ".zip";
            string path = System.IO.Path.Combine(www, "res", "76", "2", name);
            middle.AddRange(WriteZip(path, reference, Enumerable.Range(0, files).Select(f => $"big/p{p + 1}/f{f:D4}.bin"), ref seed));
            Download part = Described(name, "/res/76/2/" + name, path);
            parts.Add(part);
            list.md5file.Add(new Md5File { name = name, size = part.Size, md5 = part.Md5 });
        }

        list.uncompresssize = middle.Sum(f => f.Size);
        Write(System.IO.Path.Combine(www, "res", "76", "2", "zipfile.json"), JsonRecordMapper.ToJson(list));
        Write(System.IO.Path.Combine(www, "res", "76", "2", "version.json"), JsonRecordMapper.ToJson(new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 4 }));

        string archivePath = System.IO.Path.Combine(www, "res", "76", "76.5.zip");
        List<TreeFile> low = WriteZip(archivePath, reference, Enumerable.Range(0, lowMib).Select(f => $"low/f{f:D4}.bin"), ref seed);
        Download archive = Described("76.5.zip", "/res/76/76.5.zip", archivePath);
        Write(System.IO.Path.Combine(www, "res", "76", "76.5.json"), JsonRecordMapper.ToJson(new GameConfig { bigVersion = 76, lowVersion = 5, themd5 = archive.Md5 }));
        return new Tree { Root = www, Parts = parts, Archive = archive, Middle = middle, Low = low, Reference = reference };
    }

    private static List<TreeFile> WriteZip(string path, string reference, IEnumerable<string> names, ref int seed)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var files = new List<TreeFile>();
        byte[] buffer = new byte[FileBytes];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (string name in names)
        {
            new Random(seed++).NextBytes(buffer);
            using (Stream entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open())
            {
                entry.Write(buffer);
            }

            string copy = System.IO.Path.Combine(reference, name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(copy, buffer);
            files.Add(new TreeFile(name, buffer.Length, Convert.ToHexString(MD5.HashData(buffer))));
        }

        return files;
    }

    private static Download Described(string name, string urlPath, string path)
    {
        using FileStream file = File.OpenRead(path);
        return new Download(name, urlPath, path, file.Length, Convert.ToHexString(MD5.HashData(file)));
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }
}
