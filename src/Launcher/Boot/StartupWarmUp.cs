using System.Globalization;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Serialization.Json;
using Engine.Storage;

namespace Launcher.Boot;

/// <summary>
/// Runs, on a worker while the window opens, the code the first frames run on the main thread: reading the
/// packaged manifest as a record, opening the packaged asset packages and reading their dependency manifest, text
/// tables and prompt template, and the number culture the tables set. Every result is thrown away: the main
/// thread still reads every file itself, so a file replaced or damaged meanwhile is read and reported as before;
/// what moves is the first use of that code, which otherwise costs the first frames several milliseconds.
/// </summary>
internal static class StartupWarmUp
{
    // The packages the start-up opens before the update panel shows: the text tables and the prompt box.
    private static readonly string[] s_packages = ["config/t_lang_soft", "config/t_lang", "config/t_lang_prefab", "ui/wait"];

    /// <summary>
    /// First uses of libraries the first frames and the update would otherwise make on the main thread: the console's
    /// writers, which the scene's build first asks for; the first package opened hashes its index (the system's
    /// crypto library loads), the cache manifest and a step's part list are read as records, an error line carries
    /// its stack (the first one loads the runtime's texts for it), and the server's configuration is XML. Needs no
    /// file; with a window it starts once the settings are read, which it would otherwise slow.
    /// </summary>
    public static void WarmLibraries()
    {
        // The log's echo and the file log's error writer: making either looks up the console's encoding, and the
        // first line asks whether the output is a terminal.
        _ = Console.Out;
        _ = Console.Error;
        _ = Console.IsOutputRedirected;
        _ = Console.IsErrorRedirected;
        System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty);
        JsonRecordMapper.Prepare(typeof(GameConfig));
        JsonRecordMapper.Prepare(typeof(StreamConfig));
        _ = new System.Diagnostics.StackTrace(false).ToString();
        using var xml = System.Xml.XmlReader.Create(new StringReader("<root a=\"1\"><b/></root>"),
            new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
        _ = System.Xml.Linq.XDocument.Load(xml);
    }

    /// <summary>Never throws: a file that is missing or damaged is left for the main thread to find.</summary>
    public static void Run(string streamingAssets)
    {
        try
        {
            // The culture's number data is read the first time a number is formatted with it, as the progress label does.
            _ = string.Format(CultureInfo.ReadOnly(CultureInfo.CreateSpecificCulture("en-US")), "{0:f2}%", 0.5f);
            WarmRuntime();
            string manifest = Path.Combine(streamingAssets, "version.json");
            if (File.Exists(manifest))
            {
                _ = JsonRecordMapper.FromJson<GameConfig>(File.ReadAllText(manifest));
            }

            // The dependency manifest's package is named after the application's version ("76.1").
            foreach (string path in Directory.EnumerateFiles(streamingAssets, "*.1"))
            {
                if (int.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                {
                    WarmPackage(path, "AssetBundleManifest");
                    break;
                }
            }

            foreach (string name in s_packages)
            {
                WarmPackage(Path.Combine(streamingAssets, name), name.Substring(name.LastIndexOf('/') + 1));
            }
        }
        catch (Exception)
        {
            // Only a warm-up: whatever failed here fails again where it counts, on the main thread, and is reported there.
        }
    }

    /// <summary>
    /// Looks up the component types and fields the scene document names, as building the scene does: the type
    /// registry and the field table keep them (both lock or are concurrent), so the build finds them known; and
    /// prepares those types' methods.
    /// </summary>
    public static void WarmScene(TypeRegistry types, SceneDocument? document)
    {
        if (document is null)
        {
            return;
        }

        try
        {
            var objects = new Stack<ObjectNode>(document.Objects);
            var prepared = new HashSet<Type>();
            while (objects.TryPop(out ObjectNode? node))
            {
                foreach (ComponentNode component in node.Components)
                {
                    if (types.FindComponentType(component.Type) is not { } type)
                    {
                        continue;
                    }

                    if (prepared.Add(type))
                    {
                        PrepareMethods(type);
                    }

                    foreach (string field in component.Fields?.Keys ?? Enumerable.Empty<string>())
                    {
                        _ = SceneFields.Find(type, field)?.FieldType;
                    }
                }

                foreach (ObjectNode child in node.Children)
                {
                    objects.Push(child);
                }
            }
        }
        catch (Exception)
        {
            // Only a warm-up: the build reports whatever is wrong with the document.
        }
    }

    // Pieces of the runtime the precompiled image leaves to the JIT, first met by the main thread before the panel:
    // the comparers of the log's levels and of the glyph cache's keys, the names of the enums the start-up logs, an
    // enum field's boxing as a scene is built, the log's time stamps and the widget kit's float arithmetic.
    private static void WarmRuntime()
    {
        _ = EqualityComparer<LogType>.Default;
        _ = EqualityComparer<byte>.Default;
        _ = EqualityComparer<float>.Default;
        _ = EqualityComparer<(int, int)>.Default;
        _ = EqualityComparer<(int, int, int)>.Default;
        _ = LogType.Log.ToString();
        // The start-up logs the device's and the text's language by name; an enum's first name reads its metadata.
        _ = DeviceLanguage.English.ToString();
        _ = e_language.Simplified.ToString();
        _ = Enum.ToObject(typeof(LogType), 0L);
        _ = DateTime.Now.ToString("yyyy/MM/dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _ = float.MultiplyAddEstimate(1f, 2f, 3f);
    }

    // The component's own code as the build and its activation first call it (Awake, OnEnable, their callees):
    // preparing a method looks up its precompiled code and binds it, which otherwise the main thread does on the
    // first call. Nothing runs.
    private static void PrepareMethods(Type type)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.ContainsGenericParameters)
            {
                continue;
            }

            foreach (System.Reflection.MethodInfo method in t.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                {
                    continue;
                }

                try
                {
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // One that cannot be prepared ahead is prepared when it is first called, as before.
                }
            }
        }
    }

    private static void WarmPackage(string path, string assetName)
    {
        AssetPackage? package = AssetPackage.Open(path);
        if (package is null)
        {
            return;
        }

        try
        {
            if (PackageAssets.Load(package, assetName) is TextAsset table)
            {
                var reader = new dbcl(static _ => { });
                reader.load_txt(table, -1, false);
                for (int r = 0; r < reader.get_y(); r++)
                {
                    _ = reader.get(0, r);
                }
            }
        }
        finally
        {
            package.Unload(true);
        }
    }
}
