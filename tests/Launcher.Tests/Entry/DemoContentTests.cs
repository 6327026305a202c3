/*
 * Builds the demo's update tree and configuration into temporary folders and checks what lands on
 * disk. BuildInto is the common path: it runs DemoTree.Build and then DemoConfiguration.Write with
 * the same inputs, and DemoContentEntryTests uses it too. The tests cover repeatable output,
 * coexistence with another build's temporary files, checksums and sizes, keeping the private key
 * out of the published files, and the exit codes of the commands. Each test has its own root
 * folder, which Dispose deletes.
 */
using System.Security.Cryptography;
using ContentBuilder.Demo;
using Launcher.Configuration;
using Launcher.Tests.Support;

namespace Launcher.Tests.Entry;

/// <summary>The demo's update-server tree as the content builder writes it, read back by the launcher's own parts.</summary>
[Collection(BesideCollections.ContentBuilder)]
public sealed class DemoContentTests : IDisposable
{
    /// <summary>
    /// Goes into the built configuration as the server's address; the tests here read the files
    /// from disk and open no connection to it.
    /// </summary>
    internal const string BaseUrl = "http://127.0.0.1:5555/";
    private readonly string _out = Directory.CreateTempSubdirectory("demo-content-").FullName;

    public void Dispose() => Directory.Delete(_out, recursive: true);

    private static string Content => Path.Combine(Repository, "content", "demo");

    private static string Settings => Path.Combine(RepositorySettings.ContentFolder, BuildSettings.FileName);

    /// <summary>
    /// Three levels up lead from src/Launcher/Content to the repository root.
    /// </summary>
    private static string Repository => Path.GetFullPath(Path.Combine(RepositorySettings.ContentFolder, "..", "..", ".."));

    private static string Module => Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName);

    /// <summary>Writes the demo tree and its configuration into <paramref name="output"/>, as the demo commands do.</summary>
    internal static string BuildInto(string output, int? low = null)
    {
        // Both calls get the same low version so that their files describe one release. Null
        // leaves the choice to the demo sources, which gives low version 5; passing 6 adds the
        // step 76.6.
        DemoTree.Build(Content, output, Settings, Module, low);
        DemoConfiguration.Write(Content, output, Settings, new Uri(BaseUrl), low);
        return output;
    }

    private string Build(string folder, int? low = null) => BuildInto(Path.Combine(_out, folder), low);

    /// <summary>
    /// Relative paths in ordinal order make two folders comparable wherever they lie and in
    /// whatever order the file system lists them.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Maps each relative path to the SHA-256 of its content, so a difference can be traced to a
    /// file.
    /// </summary>
    private static Dictionary<string, string> Digests(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void SameSourcesAndKeyGiveTheSameTreeAndALaterLowVersionOnlyAddsItsStep()
    {
        string first = Build("first");
        string second = Path.Combine(_out, "second");
        // The key is the one thing a build makes up; a rebuild keeps it.
        CopyFolder(Path.Combine(first, DemoTree.KeyFolder), Path.Combine(second, DemoTree.KeyFolder));
        Build("second");
        Assert.Equal(Digests(Path.Combine(first, DemoTree.ServerFolder)), Digests(Path.Combine(second, DemoTree.ServerFolder)));

        // Must be taken before the next build, which writes into the same folder.
        Dictionary<string, string> before = Digests(Path.Combine(first, DemoTree.ServerFolder));
        Build("first", low: 6);
        Dictionary<string, string> after = Digests(Path.Combine(first, DemoTree.ServerFolder));
        string[] added = after.Keys.Except(before.Keys).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([Path.Combine("res", "76", "76.6.json"), Path.Combine("res", "76", "76.6.zip")], added);
        // Looking up each old path in the new map also proves that no file disappeared, since a
        // missing key would throw.
        string[] changed = before.Keys.Where(k => before[k] != after[k]).ToArray();
        Assert.All(changed, k => Assert.EndsWith("serverlist.xml", k));
        Assert.Contains("ab_version=\"6\"", File.ReadAllText(Path.Combine(first, DemoTree.ServerFolder, "taptap", "serverlist.xml")));
    }

    [Fact]
    public void TemporaryFilesOfAnotherBuildOfTheSameTreeAreLeftAlone()
    {
        string[] files = Files(Build("first"));
        string second = Path.Combine(_out, "second");
        // Every file of a finished build gets a neighbour with .tmp added, the name a build might
        // pick for its own unfinished output.
        string[] others = files.Select(f => f + ".tmp").ToArray();
        foreach (string other in others)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(second, other))!);
            File.WriteAllText(Path.Combine(second, other), "another build's " + other);
        }

        Build("second");

        Assert.All(others, other => Assert.Equal("another build's " + other, File.ReadAllText(Path.Combine(second, other))));
        // Every file made again, the key included, and nothing of this build's own left beside them.
        Assert.Equal(files.Concat(others).Order(StringComparer.Ordinal), Files(second));
    }

    [Fact]
    public void TheTreeHoldsAMiddleStepOfSomeTensOfMegabytesAndThreeLowStepsWithTheirChecksums()
    {
        string tree = Path.Combine(Build("tree"), DemoTree.ServerFolder);
        string middle = Path.Combine(tree, "res", "76", "2");

        var parts = Engine.Serialization.Json.JsonRecordMapper.FromJson<StreamConfig>(File.ReadAllText(Path.Combine(middle, "zipfile.json")))!;
        // The middle step is split into three archives, and zipfile.json must give the exact
        // length and MD5 of each.
        Assert.Equal(3, parts.md5file.Count);
        long total = 0;
        foreach (Md5File part in parts.md5file)
        {
            string file = Path.Combine(middle, part.name!);
            Assert.Equal(part.size, new FileInfo(file).Length);
            Assert.Equal(part.md5, Util.md5file(file));
            total += part.size;
        }

        Assert.InRange(total, 20_000_000, 99_000_000);
        // The middle step brings an installation to 76.2.2, so the low steps begin at 3 and run to
        // the target, 5.
        for (int low = 3; low <= 5; low++)
        {
            string description = File.ReadAllText(Path.Combine(tree, "res", "76", "76." + low + ".json"));
            string archive = Path.Combine(tree, "res", "76", "76." + low + ".zip");
            // The step description holds the checksum in upper case, while the part list above
            // holds it just as Util.md5file returns it.
            Assert.Contains("\"themd5\": \"" + Util.md5file(archive).ToUpperInvariant() + "\"", description);
            Assert.Contains("\"lowVersion\": " + low, description);
        }

        Assert.False(File.Exists(Path.Combine(tree, "res", "76", "76.6.json")));
        // Only the public half of the signing key leaves the build's own folder.
        Assert.Empty(Directory.GetFiles(tree, "*.pem", SearchOption.AllDirectories));
        // The settings file lies beside the server folder, not in it. It carries the public key,
        // and the word PRIVATE would betray a private key's PEM header.
        string settings = File.ReadAllText(Path.Combine(tree, "..", DemoConfiguration.SettingsFileName));
        Assert.Contains("BEGIN PUBLIC KEY", settings);
        Assert.DoesNotContain("PRIVATE", settings);
    }

    /// <summary>
    /// The number is the expected exit code: 2 when the arguments cannot be used as given, 1 when
    /// they parse but the source or address is refused. So "not a url" gives 2, while the
    /// well-formed ftp address gives 1.
    /// </summary>
    public static TheoryData<string[], int> Commands => new()
    {
        { ["demo-tree"], 2 },
        { ["demo-tree", "content", "out"], 2 },
        { ["demo-configure", "content", "out", "--settings", "s.json"], 2 },
        { ["demo-configure", "content", "out", "--settings", "s.json", "--base-url", "not a url"], 2 },
        { ["demo-tree", "content", "out", "--settings", "s.json", "--low-version", "-1"], 2 },
        { ["demo-tree", "no-such-folder", "out", "--settings", "s.json"], 1 },
        { ["demo-configure", "content", "out", "--settings", "s.json", "--base-url", "ftp://127.0.0.1/"], 1 },
        { ["demo-tree", "content", "out", "--settings", "unsafe.json"], 1 },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void TheDemoCommandsRefuseBadArgumentsAndBadSourcesWithoutWritingTheTree(string[] args, int expected)
    {
        // A channel folder word that would leave the tree is refused before anything is written.
        File.WriteAllText(Path.Combine(_out, "unsafe.json"), File.ReadAllText(Settings).Replace("\"pathWord\": \"taptap\"", "\"pathWord\": \"../taptap\""));
        File.Copy(Settings, Path.Combine(_out, "s.json"));
        // Replaces the placeholder words with real paths under the test's folder and passes
        // everything else through unchanged. "no-such-folder" gets a path too, but nothing is
        // created there.
        string[] resolved = args.Select(a => a switch
        {
            "content" => Content,
            "out" or "s.json" or "unsafe.json" or "no-such-folder" => Path.Combine(_out, a),
            _ => a,
        }).ToArray();

        Assert.Equal(expected, DemoCommand.Run(resolved));
        // Holds whether the output folder was never created or was left without update steps.
        Assert.False(Directory.Exists(Path.Combine(_out, "out", DemoTree.ServerFolder, "res")));
    }

    /// <summary>
    /// Copies only the files directly in the folder, which suffices for the key. File.Copy throws
    /// if the target exists, so the destination must not already hold them.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }
}
