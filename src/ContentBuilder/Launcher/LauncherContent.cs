/*
 * Builds the launcher's artwork, asset packages and version manifest from a content folder and a
 * scene. Run is the command line entry: it calls Build, prints the written paths and turns
 * expected failures into exit codes. Build reads the big version from the scene first, since both
 * the packages and the manifest need it. The manifest comes last because it records the size and
 * MD5 of packages that must already be on disk.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Serialization.Json;
using Engine.Storage;

namespace ContentBuilder.Launcher;

/// <summary>
/// The launcher's own content: the artwork under "Content/Art", the asset packages and the packaged
/// "version.json" under "StreamingAssets", both in the application's output folder.
/// </summary>
public static class LauncherContent
{
    public const string Usage = "usage: ContentBuilder launcher <contentDir> <launcherScene> <appDir>";

    /// <summary>What the channel selection holds when the scene does not set it.</summary>
    public const int DefaultBigVersion = 76;

    /// <summary>
    /// The web defaults match property names without regard to case, so "atlas" in the JSON fills
    /// Atlas.
    /// </summary>
    private static readonly JsonSerializerOptions s_read = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static int Run(string[] args)
    {
        // The word "launcher" in the usage text is not counted here; only the three paths are.
        // Exit code 2 means wrong usage, 1 a failed build and 0 success.
        if (args.Length != 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            foreach (string path in Build(args[0], args[1], args[2]))
            {
                Console.WriteLine(path);
            }

            return 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"ContentBuilder: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Returns every written file.</summary>
    public static IReadOnlyList<string> Build(string contentDir, string sceneFile, string appDir)
    {
        // Read before anything is written, so an unusable scene stops the build with the output
        // folder untouched.
        int bigVersion = ReadBigVersion(sceneFile);
        string artFile = Path.Combine(contentDir, "art", "art.json");
        // A document holding just the JSON literal null deserializes to null without an exception,
        // hence the explicit check.
        ArtDescription art = JsonSerializer.Deserialize<ArtDescription>(File.ReadAllBytes(artFile), s_read)
            ?? throw new InvalidDataException(artFile + ": the document is null");
        var written = new List<string>();
        written.AddRange(LauncherArt.Build(art, Path.Combine(appDir, "Content", "Art")));

        string streaming = Path.Combine(appDir, "StreamingAssets");
        // The order of this list matters: its last path must be the dependency manifest, because
        // the Take below drops exactly that one.
        IReadOnlyList<string> packages = ContentBuild.Build(contentDir, streaming, bigVersion);
        written.AddRange(packages);
        // The dependency manifest is only ever read from the application, so the manifest does not list it.
        written.Add(WriteManifest(streaming, bigVersion, packages.Take(packages.Count - 1)));
        return written;
    }

    /// <summary>The package big version the launcher scene gives its channel selection.</summary>
    public static int ReadBigVersion(string sceneFile)
    {
        JsonNode? scene = JsonNode.Parse(File.ReadAllText(sceneFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int? found = null;
        foreach (JsonNode? obj in Walk(scene?["objects"]))
        {
            foreach (JsonNode? component in obj?["components"]?.AsArray() ?? [])
            {
                // A JSON null for mResVer arrives as a null node and fails the pattern, so it
                // counts as not set.
                if ((string?)component?["type"] == "Channelselect" && component?["fields"]?["mResVer"] is JsonNode value)
                {
                    // A second value is refused even when it equals the first, so the result never
                    // depends on the order of the scene's objects.
                    found = found is null ? value.GetValue<int>() : throw new InvalidDataException(sceneFile + ": more than one channel selection sets mResVer");
                }
            }
        }

        // Zero is a valid version; only negative numbers are refused.
        int big = found ?? DefaultBigVersion;
        return big >= 0 ? big : throw new InvalidDataException(sceneFile + ": mResVer " + big + " is negative");
    }

    /// <summary>
    /// Yields an object before its children, depth first, so nested objects are searched too. A
    /// missing "children" ends the recursion, and null entries are passed on, which is why callers
    /// use null-conditional access.
    /// </summary>
    private static IEnumerable<JsonNode?> Walk(JsonNode? objects)
    {
        foreach (JsonNode? obj in objects?.AsArray() ?? [])
        {
            yield return obj;
            foreach (JsonNode? child in Walk(obj?["children"]))
            {
                yield return child;
            }
        }
    }

    // The launcher's own manifest record, written by the mapper the launcher reads it with.
    private static string WriteManifest(string streaming, int bigVersion, IEnumerable<string> packages)
    {
        var manifest = new GameConfig { bigVersion = bigVersion, middleVersion = 0, lowVersion = 1 };
        foreach (string package in packages)
        {
            // Names are relative to the streaming folder and use "/" on each platform, so
            // "sub\a.bin" on Windows is recorded as "sub/a.bin".
            string name = Path.GetRelativePath(streaming, package).Replace(Path.DirectorySeparatorChar, '/');
            using FileStream stream = File.OpenRead(package);
            long size = stream.Length;
            // Reading Length leaves the stream at its start, so the hash covers the whole package.
            string md5 = Convert.ToHexStringLower(MD5.HashData(stream));
            manifest.md5file.Add(new Md5File { name = name, size = size, md5 = md5, highver = bigVersion, lowver = 1, priority = 0 });
        }

        string path = Path.Combine(streaming, "version.json");
        JsonRecordMapper.WriteFile(path, manifest);
        return path;
    }
}
