/*
 * Checks what the content build makes of the launcher's sources: texts, package manifest, sprite
 * atlases and background tiles. The manifest, sprite and tile tests read the finished output that
 * BuiltContent points to; the big-version test runs a build of its own in a temporary folder, and
 * the text test reads the source tables directly. LoadTable, PackageText and Components turn those
 * inputs into tables, template JSON and a flat run of scene components for the checks.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ContentBuilder.Launcher;
using Engine.Assets;
using Engine.Scenes;
using Engine.Serialization.Json;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>The launcher's text tables, artwork, packages and packaged manifest, as the content build writes them.</summary>
public sealed partial class LauncherContentTests
{
    /// <summary>Every text id the launcher's code and screens show, with the placeholders its caller fills.</summary>
    public static TheoryData<string, int> TextIds => new()
    {
        { "20137", 0 }, { "20148", 0 }, { "20149", 0 }, { "20150", 1 }, { "20151", 0 }, { "20236", 0 }, { "20507", 0 },
        { "20823", 0 }, { "20825", 0 }, { "20826", 0 }, { "20830", 0 }, { "20831", 0 }, { "20832", 0 }, { "20833", 0 },
        { "20836", 1 }, { "20843", 0 }, { "20903", 0 }, { "20904", 0 }, { "20905", 1 }, { "20907", 0 }, { "20908", 0 },
        { "21364", 2 }, { "21365", 1 }, { "21389", 0 }, { "21390", 0 }, { "21494", 0 }, { "21524", 0 }, { "21525", 0 },
        { "21630", 0 }, { "29109", 0 }, { "21638", 0 }, { "21639", 0 }, { "21640", 0 }, { "11656", 0 },
    };

    [Theory]
    [MemberData(nameof(TextIds))]
    public void EveryTextIdHasATextInEveryLanguageWithExactlyItsPlaceholders(string id, int placeholders)
    {
        using var t = new LauncherTestHost();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (e_language language in Enum.GetValues<e_language>())
        {
            // The language is set before the tables are parsed, and each language gets a fresh
            // ConfigManagerLoadr, so no text of the previous language can answer for a missing
            // one.
            GameData.Instance.m_language = language;
            var tables = new ConfigManagerLoadr();
            foreach (string table in new[] { "t_lang_soft", "t_lang", "t_lang_prefab" })
            {
                tables.parse_t_language(LoadTable(table));
            }

            string text = tables.get_t_language(id);
            // A lookup that finds nothing gives back the id itself, so a text equal to its id
            // counts as missing, as do 0 and blanks.
            Assert.False(text == id || text == "0" || text.Trim().Length == 0, $"{id} has no {language} text");
            int[] used = Placeholder().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Order().ToArray();
            // Placeholders must run from 0 without holes, in whatever order the text uses them:
            // for 2, "{1} of {0}" yields 0,1 and passes, while "{0} {0}" yields only 0 and fails.
            Assert.True(Enumerable.Range(0, placeholders).SequenceEqual(used), $"{id} in {language} uses {{{string.Join(",", used)}}}: {text}");
            // The status line passes every text through the formatter, so no other brace may stand in it.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, Enumerable.Repeat<object>(1, placeholders).ToArray());
            seen.Add(text);
        }

        // At least three different texts are needed across the languages, or two when the text has
        // no placeholders; && binds tighter than ||, so a text with placeholders that comes in two
        // versions fails.
        Assert.True(seen.Count >= 3 || placeholders == 0 && seen.Count >= 2, $"{id} reads the same in almost every language");
    }

    [Fact]
    public void ThePackagedManifestListsEveryPackageWithItsDigestAndTheScenesBigVersion()
    {
        GameConfig manifest = JsonRecordMapper.ReadFile<GameConfig>(Path.Combine(BuiltContent.Streaming, "version.json"))!;

        Assert.Equal((76, 0, 1), (manifest.bigVersion, manifest.middleVersion, manifest.lowVersion));
        Assert.Equal(["config/t_lang", "config/t_lang_prefab", "config/t_lang_soft", "ui/wait"], manifest.md5file.Select(e => e.name).Order(StringComparer.Ordinal));
        foreach (Md5File entry in manifest.md5file)
        {
            string file = Path.Combine(BuiltContent.Streaming, entry.name!);
            Assert.Equal(Util.md5file(file), entry.md5);
            Assert.Equal(new FileInfo(file).Length, entry.size);
        }

        // The package named 76.1 is not among the manifest's entries, so it is opened here to see
        // that it holds the dependency manifest.
        Assert.NotNull(AssetPackage.Open(Path.Combine(BuiltContent.Streaming, "76.1"))?.LoadDependencyManifest("AssetBundleManifest"));
    }

    [Fact]
    public void TheBigVersionComesFromTheScenesChannelSelection()
    {
        string folder = Directory.CreateTempSubdirectory("launcher-content-").FullName;
        try
        {
            string scene = Path.Combine(folder, "launcher.scene.json");
            // Replace leaves the text unchanged if the scene ever spells this setting otherwise;
            // the build would then give 76 and the checks for 80 would fail.
            File.WriteAllText(scene, File.ReadAllText(BuiltContent.SceneFile).Replace("\"mResVer\": 76", "\"mResVer\": 80", StringComparison.Ordinal));

            LauncherContent.Build(BuiltContent.Sources, scene, Path.Combine(folder, "app"));

            Assert.Equal(80, JsonRecordMapper.ReadFile<GameConfig>(Path.Combine(folder, "app", "StreamingAssets", "version.json"))!.bigVersion);
            Assert.True(File.Exists(Path.Combine(folder, "app", "StreamingAssets", "80.1")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void EverySpriteTheSceneAndTheSpinnerNameIsInItsAtlas()
    {
        JsonNode template = JsonNode.Parse(PackageText("ui/wait", "wait"))!;
        // The scene document may carry comments, which the JSON parser rejects unless told to skip
        // them.
        JsonNode scene = JsonNode.Parse(File.ReadAllText(BuiltContent.SceneFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var wanted = new List<(string Atlas, string Sprite)>();
        // The spinner's template is a single object, wrapped in an array so the same walk serves
        // both; a JsonNode can have only one parent, so a clone goes in.
        foreach (JsonObject component in Components(scene["objects"]!.AsArray()).Concat(Components(new JsonArray(template.DeepClone()))))
        {
            JsonNode? fields = component["fields"];
            string type = (string)component["type"]!;
            if (type == "UISprite")
            {
                wanted.Add(((string)fields!["mAtlas"]!["asset"]!, (string)fields["mSpriteName"]!));
            }
            else if (type == "PressedLook")
            {
                wanted.Add(("atlas/launcher", (string)fields!["normalSprite"]!));
                wanted.Add(("atlas/launcher", (string)fields["pressedSprite"]!));
            }
            else if (type == "SpinnerFrames")
            {
                // Frame names are the prefix and a number counted from 0, so prefix p with a count
                // of 3 asks for p0, p1 and p2.
                wanted.AddRange(Enumerable.Range(0, (int)fields!["count"]!).Select(i => ("atlas/launcher", (string)fields["prefix"]! + i)));
            }
        }

        // Assert.All passes on an empty list, so this keeps a walk that finds no components from
        // looking like success.
        Assert.True(wanted.Count > 20);
        foreach (IGrouping<string, (string Atlas, string Sprite)> atlas in wanted.GroupBy(w => w.Atlas))
        {
            UIAtlas loaded = BuiltContent.Atlas(atlas.Key["atlas/".Length..]);
            Assert.All(atlas, w => Assert.NotNull(loaded.GetSprite(w.Sprite)));
        }
    }

    [Fact]
    public void TheBackgroundTilesCoverThePictureWithoutGapsOrOverlap()
    {
        UIAtlas background = BuiltContent.Atlas("background");
        UISpriteData whole = background.GetSprite("background")!;
        List<UISpriteData> tiles = background.spriteList.Where(s => s.name.StartsWith("background_", StringComparison.Ordinal)).ToList();

        Assert.Equal((1920, 1080), (whole.width, whole.height));
        // The tile areas have to add up to 1920 × 1080 = 2,073,600 pixels. Tiles of one size whose
        // corners are distinct multiples of that size cannot overlap, and the next two checks look
        // at just those corners.
        Assert.Equal(whole.width * whole.height, tiles.Sum(s => s.width * s.height));
        Assert.Equal(tiles.Count, tiles.Select(s => (s.x, s.y)).Distinct().Count());
        Assert.All(tiles, s => Assert.True(s.x % s.width == 0 && s.y % s.height == 0));
    }

    [Fact]
    public void AnArtDescriptionWithAnUnknownLookIsRefused()
    {
        var art = new ArtDescription
        {
            Atlas = new AtlasDescription { Name = "a", Sprites = [new SpriteDescription { Name = "x", Look = "teapot", Width = 4, Height = 4 }] },
            Background = new BackgroundDescription { Name = "b", Width = 4, Height = 4 },
        };

        using var folder = new TempFolder();
        // Assert.Throws accepts exactly InvalidDataException, not a type derived from it.
        Assert.Throws<InvalidDataException>(() => LauncherArt.Build(art, folder.Combine("never-written")));
    }

    private static TextAsset LoadTable(string name) =>
        new(new PackagedAsset(name, AssetKind.Text, File.ReadAllBytes(Path.Combine(BuiltContent.Sources, "text", name + ".tsv"))));

    private static string PackageText(string package, string asset)
    {
        AssetPackage opened = AssetPackage.Open(Path.Combine(BuiltContent.Streaming, package))!;
        try
        {
            return ((ObjectTemplate)PackageAssets.Load(opened, asset)!).ToJson();
        }
        finally
        {
            opened.Unload(false);
        }
    }

    /// <summary>
    /// Walks depth first: an object's own components come before those of its children, and a
    /// missing components or children array counts as empty.
    /// </summary>
    private static IEnumerable<JsonObject> Components(JsonArray objects)
    {
        foreach (JsonNode? o in objects)
        {
            foreach (JsonNode? c in o!["components"]?.AsArray() ?? [])
            {
                yield return c!.AsObject();
            }

            foreach (JsonObject c in Components(o["children"]?.AsArray() ?? []))
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// Matches only a bare number in braces; {0:N2} is not counted, so such a text would fail the
    /// placeholder check.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();
}
