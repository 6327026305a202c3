/*
 * Generates the static files of a demo update server from demo.json, a settings file and a game
 * module image. Build checks its inputs, clears a stage folder, and then writes the announcements,
 * the middle step and one low step per version. Each step first puts its loose files into the
 * stage, then zips them into the server folder, and last writes JSON descriptions with the sizes
 * and MD5 hashes of the results. The signing key and the last signature lie in the key folder and
 * outlive a run, whereas the stage is deleted at the end.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Code;
using Engine.Serialization.Json;
using Engine.Storage;

namespace ContentBuilder.Demo;

/// <summary>
/// Writes the update server's tree for the demo from content/demo: the announcement for every channel folder,
/// the middle step (description, part list, parts) and the low steps (description and archive each). The same
/// sources, module image and key always give the same bytes. The addresses that depend on where the tree is
/// served are written separately (<see cref="DemoConfiguration"/>).
/// </summary>
public static class DemoTree
{
    /// <summary>
    /// These folder names are shared with DemoConfiguration: ResourceFolder also ends the res_url
    /// it writes, so files and address change together. KeyFolder must stay a sibling of
    /// ServerFolder, or the private key would be served.
    /// </summary>
    public const string ServerFolder = "server";
    public const string KeyFolder = "keys";
    public const string ResourceFolder = "res";
    public const string ModuleFileName = "Assembly-Tolvex.dll";

    private const string SignatureFileName = "Assembly-Tolvex.sig";
    /// <summary>
    /// Upper limit for one filler file; a part of 12,000,000 bytes gets twelve of them.
    /// </summary>
    private const int FillerFileBytes = 1_000_000;

    // Base library, system library, system core library, as the game entry reads them.
    private static readonly string[] s_metadataLibraries = ["mscorlib", "System", "System.Core"];

    /// <summary>Builds the tree under <paramref name="outDir"/>/server; returns the written files.</summary>
    /// <param name="lowVersion">Overrides the sources' target low version (a later publication).</param>
    /// <exception cref="InvalidDataException">A source is missing or malformed.</exception>
    public static IReadOnlyList<string> Build(string contentDir, string outDir, string settingsPath, string modulePath, int? lowVersion = null)
    {
        DemoSources sources = DemoSources.Load(contentDir);
        // Repeats for the override the lower bound that DemoSources.Load has already applied to
        // the file's own value. A target equal to the middle step's version is allowed and gives
        // no low steps.
        if (lowVersion is int low)
        {
            if (low < sources.MiddleLowVersion)
            {
                throw new InvalidDataException("the target low version " + low + " is below the middle step's " + sources.MiddleLowVersion);
            }

            sources.LowVersion = low;
        }

        if (!File.Exists(modulePath))
        {
            throw new InvalidDataException("the game module image " + modulePath + " does not exist; build samples/GameModule first");
        }

        string root = Path.GetFullPath(outDir);
        string server = Path.Combine(root, ServerFolder);
        string stage = Path.Combine(root, "stage");
        // A run that was killed skips the finally block below, so its stage may still be here.
        if (Directory.Exists(stage))
        {
            Directory.Delete(stage, recursive: true);
        }

        var written = new List<string>();
        try
        {
            using ECDsa key = DemoSigning.LoadOrCreateKey(Path.Combine(root, KeyFolder));
            // WriteAnnouncements is an iterator: its files are written while AddRange enumerates
            // it, and a bad settings file also surfaces at this point.
            written.AddRange(WriteAnnouncements(sources, server, settingsPath));
            written.AddRange(WriteMiddleStep(sources, server, Path.Combine(stage, "middle"), Path.Combine(root, KeyFolder), modulePath, key));
            // The middle step already brings MiddleLowVersion, so the steps begin one above it: 2
            // and a target of 5 give steps 3, 4 and 5.
            for (int l = sources.MiddleLowVersion + 1; l <= sources.LowVersion; l++)
            {
                written.AddRange(WriteLowStep(sources, server, Path.Combine(stage, "low" + l), l));
            }
        }
        finally
        {
            if (Directory.Exists(stage))
            {
                Directory.Delete(stage, recursive: true);
            }
        }

        return written;
    }

    /// <summary>The distinct channel folder words of the settings file, in channel order.</summary>
    public static IReadOnlyList<string> PathWords(string settingsPath)
    {
        JsonNode settings = ReadSettings(settingsPath);
        var words = new List<string>();
        foreach (JsonNode? row in settings["channels"]!.AsArray())
        {
            string word = row!["pathWord"]!.GetValue<string>();
            // Checking a word only when it is first seen is enough, since a repeat is the same
            // string.
            if (!words.Contains(word))
            {
                words.Add(SafeWord(word, settingsPath));
            }
        }

        return words;
    }

    /// <summary>
    /// Parses the settings and guarantees the callers a 'channels' array; the rows in it are not
    /// checked here. Comments are accepted, trailing commas are not.
    /// </summary>
    internal static JsonNode ReadSettings(string settingsPath)
    {
        try
        {
            JsonNode? settings = JsonNode.Parse(File.ReadAllText(settingsPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            // A root that is an array or a plain value makes the indexer throw
            // InvalidOperationException, which is why the filter below includes that type.
            if (settings?["channels"] is not JsonArray)
            {
                throw new InvalidDataException(settingsPath + ": member 'channels' must be an array");
            }

            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InvalidDataException(settingsPath + ": " + e.Message, e);
        }
    }

    // Path words become folders of the tree: plain relative folders, possibly nested ("apple/apple").
    internal static string SafeWord(string word, string source)
    {
        // Splitting at '/' exposes empty segments, so "/apple", "apple/" and "a//b" fail along
        // with "." and "..". Refusing '\\' and ':' keeps out Windows separators and drive prefixes
        // on every platform.
        if (word.Length == 0 || word.IndexOfAny(['\\', ':']) >= 0 || word.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new InvalidDataException(source + ": channel folder word '" + word + "' is not a plain relative folder");
        }

        return word;
    }

    private static IEnumerable<string> WriteAnnouncements(DemoSources sources, string server, string settingsPath)
    {
        // Reading as text and encoding again drops a leading byte order mark, so the served copy
        // starts with the text itself.
        string text = File.ReadAllText(Source(sources, sources.Announcement));
        foreach (string word in PathWords(settingsPath))
        {
            // The announcement's name comes from demo.json and becomes part of an output path, so
            // it must pass the same check as a folder word.
            string path = Path.Combine(server, word, SafeWord(sources.Announcement, "demo.json"));
            WriteIfChanged(path, Encoding.UTF8.GetBytes(text));
            yield return path;
        }
    }

    /// <summary>
    /// Writes the middle step to res/big/middle, for example res/76/2, in three passes: stage all
    /// files, zip them part by part, then describe them.
    /// </summary>
    private static List<string> WriteMiddleStep(DemoSources sources, string server, string stage, string keyFolder, string modulePath, ECDsa key)
    {
        string big = Number(sources.BigVersion);
        string folder = Path.Combine(server, ResourceFolder, big, Number(sources.MiddleVersion));
        // Holds, per part, the stage-relative names with forward slashes. The same strings later
        // serve as stage paths, zip entry names and names in version.json.
        var parts = new List<List<string>>();
        for (int p = 0; p < sources.Parts; p++)
        {
            parts.Add(new List<string>());
        }

        // The game's own packages travel in the first part.
        foreach (string library in s_metadataLibraries)
        {
            // Taken from the runtime that executes this build, so another runtime version can
            // change these packages and the first part's hash.
            byte[] image = File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), library + ".dll"));
            parts[0].Add(Package(stage, "dll/" + library, library, AssetKind.Text, image));
        }

        byte[] module = File.ReadAllBytes(modulePath);
        string signaturePath = Path.Combine(keyFolder, SignatureFileName);
        // The previous signature is kept in the key folder because the stage does not survive a
        // run. Sign returns it while it still verifies; a changed module or key gives a new one,
        // which the next line stores.
        byte[] signature = DemoSigning.Sign(module, key, File.Exists(signaturePath) ? File.ReadAllBytes(signaturePath) : null);
        WriteIfChanged(signaturePath, signature);
        parts[0].Add(Package(stage, "dll/Assembly-Tolvex", "Assembly-Tolvex", AssetKind.Text, module));
        parts[0].Add(Package(stage, "dll/Assembly-Tolvex.sig", "Assembly-Tolvex.sig", AssetKind.Text, signature));
        parts[0].Add(Package(stage, "scene/game_main", "game_main", AssetKind.Scene, File.ReadAllBytes(Source(sources, "game_main.scene.json"))));
        // Even passes get no keyword and odd ones SOFT_CLIP, so 40 variants split into 20 and 20;
        // a count of 0 gives an empty collection.
        var variants = new ShaderVariantCollection(Enumerable.Range(0, sources.ShaderVariants)
            .Select(i => new ShaderVariant("ui/default", "pass" + Number(i), i % 2 == 0 ? [] : ["SOFT_CLIP"])));
        parts[0].Add(Package(stage, "autovar", "autovar", AssetKind.ShaderVariantCollection, variants.ToBytes()));

        // Bulk resources fill every part to its size; random bytes, so the archives stay that large.
        for (int p = 0; p < sources.Parts; p++)
        {
            long bytes = 0;
            // The last file takes the remainder: 2,500,000 bytes give two files of 1,000,000 and
            // one of 500,000. Only filler counts towards PartBytes, so the first part holds its
            // packages on top of that.
            for (int i = 0; bytes < sources.PartBytes; i++)
            {
                int length = (int)Math.Min(FillerFileBytes, sources.PartBytes - bytes);
                // The "res/bulk/" prefix is tested again when the parts are zipped, so the two
                // places must change together.
                string name = "res/bulk/part" + Number(p + 1) + "_" + i.ToString("00", CultureInfo.InvariantCulture) + ".bytes";
                string path = Path.Combine(stage, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The part number fills the upper 32 bits of the seed and the file index the lower
                // ones, so no two files share a seed: part 1, file 3 gives 0x100000003.
                File.WriteAllBytes(path, Filler(length, ((ulong)(p + 1) << 32) | (uint)i));
                parts[p].Add(name);
                bytes += length;
            }
        }

        var written = new List<string>();
        var partList = new StreamConfig();
        for (int p = 0; p < sources.Parts; p++)
        {
            string partName = big + "_" + Number(sources.MiddleVersion) + "_part" + Number(p + 1) + ".zip";
            string partPath = Path.Combine(folder, partName);
            Directory.CreateDirectory(folder);
            // The flag is false for filler and true for the packages.
            DeterministicZip.Write(partPath, parts[p].Select(n => (n, Path.Combine(stage, n), !n.StartsWith("res/bulk/", StringComparison.Ordinal))));
            // Size and hash are taken from the finished archive, so they must come after the zip
            // is written. The uncompressed total is summed from the staged files instead.
            long size = new FileInfo(partPath).Length;
            partList.size += size;
            partList.uncompresssize += parts[p].Sum(n => new FileInfo(Path.Combine(stage, n)).Length);
            partList.md5file.Add(Entry(partName, size, Md5(partPath)));
            written.Add(partPath);
        }

        // Lists the single files of all parts, not the archives, in ordinal order so that their
        // distribution over the parts does not affect the list. The archive hash stays empty here
        // because zipfile.json carries one for each part.
        GameConfig description = Description(sources.BigVersion, sources.MiddleVersion, sources.MiddleLowVersion, "",
            parts.SelectMany(x => x).Order(StringComparer.Ordinal).Select(n => Entry(n, new FileInfo(Path.Combine(stage, n)).Length, Md5(Path.Combine(stage, n)))));
        written.Add(WriteJson(Path.Combine(folder, "version.json"), description));
        written.Add(WriteJson(Path.Combine(folder, "zipfile.json"), partList));
        return written;
    }

    /// <summary>
    /// Writes one low step as an archive with a single notes package plus its description, such as
    /// res/76/76.3.zip and res/76/76.3.json.
    /// </summary>
    private static List<string> WriteLowStep(DemoSources sources, string server, string stage, int low)
    {
        string big = Number(sources.BigVersion);
        string version = big + "." + Number(low);
        string notesFile = Path.Combine(sources.Folder, "low", version + ".txt");
        // Notes are optional: without low/76.3.txt in the sources the step carries the text "Low
        // version 3.", so a raised target needs no new source file.
        string notes = File.Exists(notesFile) ? File.ReadAllText(notesFile) : "Low version " + Number(low) + ".\n";
        string name = Package(stage, "notes/" + version, version, AssetKind.Text, Encoding.UTF8.GetBytes(notes));
        string folder = Path.Combine(server, ResourceFolder, big);
        Directory.CreateDirectory(folder);
        string archive = Path.Combine(folder, version + ".zip");
        DeterministicZip.Write(archive, [(name, Path.Combine(stage, name), true)]);
        string file = Path.Combine(stage, name);
        // The archive's hash is written in upper case, while the file entry keeps Md5's lower
        // case.
        GameConfig description = Description(sources.BigVersion, sources.MiddleVersion, low, Md5(archive).ToUpperInvariant(),
            [Entry(name, new FileInfo(file).Length, Md5(file))]);
        return [archive, WriteJson(Path.Combine(folder, version + ".json"), description)];
    }

    /// <summary>Writes a one-asset package into the stage; returns its cache-relative file name.</summary>
    private static string Package(string stage, string package, string asset, AssetKind kind, byte[] bytes)
    {
        string path = new PackageBuilder(package).Add(asset, kind, bytes).WriteUnder(stage);
        // WriteUnder's path becomes relative with '/' separators, so the names in archives and
        // descriptions are the same on Windows and elsewhere.
        return Path.GetRelativePath(stage, path).Replace('\\', '/');
    }

    // The launcher's own records, written by its own mapper, so the tree and the reader share one shape.
    private static GameConfig Description(int big, int middle, int low, string themd5, IEnumerable<Md5File> files) => new()
    {
        bigVersion = big,
        middleVersion = middle,
        lowVersion = low,
        themd5 = themd5,
        md5file = files.ToList(),
    };

    private static Md5File Entry(string name, long size, string md5) => new() { name = name, size = size, md5 = md5 };

    private static string WriteJson(string path, object record)
    {
        string text = JsonRecordMapper.ToJson(record) + "\n";
        WriteIfChanged(path, Encoding.UTF8.GetBytes(text));
        return path;
    }

    // A file served meanwhile keeps its time stamp when nothing changed.
    internal static void WriteIfChanged(string path, byte[] bytes)
    {
        // Compares the whole content, so an existing file is read into memory completely before
        // the decision.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        AtomicFile.Write(path, bytes);
    }

    private static string Source(DemoSources sources, string name)
    {
        string path = Path.Combine(sources.Folder, name);
        if (!File.Exists(path))
        {
            throw new InvalidDataException("demo source " + path + " does not exist");
        }

        return path;
    }

    /// <summary>
    /// Fills a buffer from a xorshift generator, so a given length and seed reproduce the same
    /// bytes in each run.
    /// </summary>
    private static byte[] Filler(int length, ulong seed)
    {
        var bytes = new byte[length];
        // Multiplying by an odd constant modulo 2^64 keeps different seeds apart. Adding 1 makes
        // seed 0 start at 1, because a state of zero would stay zero through all the shifts.
        ulong state = seed * 0x9E3779B97F4A7C15UL + 1;
        // Only whole groups of 8 bytes are written: a length of 20 fills bytes 0 to 15 and leaves
        // the last four zero.
        for (int i = 0; i + 8 <= length; i += 8)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            // Uses the machine's byte order, so the output is the same only among machines that
            // share it.
            BitConverter.TryWriteBytes(bytes.AsSpan(i, 8), state);
        }

        return bytes;
    }

    /// <summary>
    /// Hashes from a stream, so a large archive is not loaded into memory, and returns lower-case
    /// hex.
    /// </summary>
    private static string Md5(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>
    /// Keeps the current culture out of file names and version strings.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
