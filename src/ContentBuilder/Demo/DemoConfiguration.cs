/*
 * Writes the demo files that contain the server's address, apart from the tree so that the address
 * can change without rebuilding it. Write reads the same demo.json and settings file as DemoTree,
 * builds one server list per channel folder through ServerList, then fills the address and public
 * key into the parsed settings and saves them under the output root. It shares DemoTree's folder
 * constants, path check and key folder, so both commands agree on locations and on the key.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Engine.Code;

namespace ContentBuilder.Demo;

/// <summary>
/// The parts of the demo that name where the tree is served: every channel folder's "serverlist.xml", and the
/// launcher's settings for the demo, whose addresses all lead to that server and whose game-module key is the
/// public half of the demo's signing key.
/// </summary>
public static class DemoConfiguration
{
    public const string SettingsFileName = "settings.json";

    /// <returns>The written files, the launcher settings last.</returns>
    public static IReadOnlyList<string> Write(string contentDir, string outDir, string settingsPath, Uri baseUrl, int? lowVersion = null)
    {
        if (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps)
        {
            throw new InvalidDataException("the demo server's address must be http or https: " + baseUrl);
        }

        // The slash matters because ServerList appends the resource folder directly: a base ending
        // in "/demo" becomes "/demo/", and res_url ends in "/demo/res".
        string server = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl.AbsoluteUri : baseUrl.AbsoluteUri + "/";
        DemoSources sources = DemoSources.Load(contentDir);
        // Without an override this is demo.json's target, the same default that DemoTree.Build
        // uses.
        int low = lowVersion ?? sources.LowVersion;
        string root = Path.GetFullPath(outDir);
        JsonNode settings = DemoTree.ReadSettings(settingsPath);
        var written = new List<string>();

        // Channels with the same path word share one folder and therefore one serverlist.xml
        // listing them all. GroupBy reads every row before it yields the first group, so an unsafe
        // word stops the run before any list is written.
        foreach (IGrouping<string, JsonNode> folder in settings["channels"]!.AsArray().Select(r => r!)
            .GroupBy(r => DemoTree.SafeWord(r["pathWord"]!.GetValue<string>(), settingsPath)))
        {
            string path = Path.Combine(root, DemoTree.ServerFolder, folder.Key, "serverlist.xml");
            DemoTree.WriteIfChanged(path, Encoding.UTF8.GetBytes(ServerList(sources, folder, server, low)));
            written.Add(path);
        }

        using ECDsa key = DemoSigning.LoadOrCreateKey(Path.Combine(root, DemoTree.KeyFolder));
        // From here the parsed settings are changed in memory; members not set below are carried
        // over as read.
        settings["defaultBaseUrl"] = server;
        // The key is loaded from the folder DemoTree.Build signs with, or created there if this
        // command runs first. Only its public half is exported.
        settings["gameModulePublicKey"] = CodeImageSignature.ExportPublicKeyPem(key);
        foreach (JsonNode? row in settings["channels"]!.AsArray())
        {
            row!["baseUrl"] = server;
            row["fallbackBaseUrl"] = server;
        }

        string settingsOut = Path.Combine(root, SettingsFileName);
        DemoTree.WriteIfChanged(settingsOut, Encoding.UTF8.GetBytes(settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        written.Add(settingsOut);
        return written;
    }

    /// <summary>
    /// Builds the XML for one channel folder: the channel entries come from that folder's rows,
    /// while the version and server entries are the same in every folder.
    /// </summary>
    private static string ServerList(DemoSources sources, IEnumerable<JsonNode> rows, string server, int low)
    {
        string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
        var channels = new XElement("channellist");
        foreach (JsonNode row in rows)
        {
            channels.Add(new XElement("channel",
                new XAttribute("channelid", row["channelId"]!.GetValue<string>()),
                new XAttribute("name", row["name"]!.GetValue<string>().ToLowerInvariant()),
                new XAttribute("gonggao", sources.Announcement)));
        }

        var servers = new XElement("serverlist", sources.Servers.Select(s => new XElement("server",
            new XAttribute("id", Number(s.Id)), new XAttribute("tcp", s.Tcp), new XAttribute("port", Number(s.Port)),
            new XAttribute("name", s.Name), new XAttribute("state", Number(s.State)))));
        // Both ver and high_ver carry the big version; ab_version carries the low version chosen
        // in Write, so publishing a later one changes this attribute.
        var document = new XDocument(new XElement("root",
            channels,
            new XElement("versionlist", new XElement("version",
                new XAttribute("ver", Number(sources.BigVersion)),
                new XAttribute("high_ver", Number(sources.BigVersion)),
                new XAttribute("middle_ver", Number(sources.MiddleVersion)),
                new XAttribute("ab_version", Number(low)),
                new XAttribute("res_url", server + DemoTree.ResourceFolder))),
            servers));
        // XDocument.ToString leaves out the XML declaration; the caller encodes the text as UTF-8,
        // which XML readers assume without one.
        return document.ToString() + "\n";
    }
}
