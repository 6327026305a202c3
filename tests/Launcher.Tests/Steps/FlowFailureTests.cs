/*
 * Breaks the update flow in one way per test and checks the prompt that follows. Arrange turns the
 * name of a failure into served files or into obstacles on disk, then Check starts the flow and
 * RunUntil drives it until the expected text is shown. The count of requests for ConfigPath tells
 * how often the flow has started from the top. The scene has to be installed and arranged before
 * Check, because the configuration is fetched from there on.
 */
using System.Text;
using Engine.Serialization.Json;

namespace Launcher.Tests.Steps;

/// <summary>
/// Every failure that ends the update flow or a step, against the real update server: each ends in the prompt that
/// says what failed, and its retry starts the flow again from the configuration fetch.
/// </summary>
public sealed class FlowFailureTests : IDisposable
{
    private const string ConfigPath = "/cfg/test/serverlist.xml";

    private readonly StepScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds a valid configuration for the cases to damage. The first argument adds attributes to
    /// the version element, the second adds elements after the version list; {res} stays literal
    /// until Config puts in the server's address.
    /// </summary>
    private static string Doc(string version = "", string rest = "") =>
        "<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"1\" ab_version=\"4\" res_url=\"{res}\"" + version + "/></versionlist>" + rest + "</root>";

    /// <summary>
    /// The first string selects a branch in Arrange, the second is the prompt expected. Unusable
    /// content from the server leads to one text, an obstacle on the local disk to the other.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "configuration with a DTD and an entity", HotUpdate.UnreadableUpdateText },
        { "configuration cut short", HotUpdate.UnreadableUpdateText },
        { "configuration empty", HotUpdate.UnreadableUpdateText },
        { "configuration is an HTML page", HotUpdate.UnreadableUpdateText },
        { "ab_version past 32 bits", HotUpdate.UnreadableUpdateText },
        { "server id not a number", HotUpdate.UnreadableUpdateText },
        { "configuration nested too deep", HotUpdate.UnreadableUpdateText },
        { "step description not JSON", HotUpdate.UnreadableUpdateText },
        { "step description [null]", HotUpdate.UnreadableUpdateText },
        { "part named .", HotUpdate.UnreadableUpdateText },
        { "part named sub/", HotUpdate.UnreadableUpdateText },
        { "part named ../../evil.zip", HotUpdate.UnreadableUpdateText },
        { "part replaced by a folder", HotUpdate.CannotSaveText },
        { "archive replaced by a folder", HotUpdate.CannotSaveText },
        { "installed manifest replaced by a folder", HotUpdate.CannotSaveText },
        { "a file where the download folder belongs", HotUpdate.CannotSaveText },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_that_ends_the_flow_shows_what_failed_and_retry_fetches_the_configuration_again(string failure, string text)
    {
        // The installed state is one step behind the targets used in Arrange, middle 2 or low 4,
        // so a step is due and the flow gets as far as the fault.
        _scene.Installed(middle: 1, low: 3);
        Arrange(failure);

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted(text));

        // One prompt and one fetch: the flow stops at the failure and does not retry by itself.
        Assert.Equal([text], _scene.Dialogs.Shown);
        Assert.True(_scene.Dialogs.Cancel.ActiveSelf);
        Assert.Contains(_scene.Log, l => l.StartsWith("the update stopped (" + text + "): ", StringComparison.Ordinal));
        int fetches = _scene.Server.Requests(ConfigPath).Length;
        Assert.Equal(1, fetches);

        _scene.Answer(true);
        // The cause is still in place, so the retry fetches the configuration a second time and
        // runs into the same prompt.
        _scene.RunUntil(() => _scene.Server.Requests(ConfigPath).Length == 2 && _scene.Dialogs.Shown.Count == 2);
        Assert.Equal([text, text], _scene.Dialogs.Shown);
    }

    [Fact]
    public void Quit_on_the_failure_prompt_quits()
    {
        _scene.Installed(middle: 1, low: 3);
        Arrange("configuration cut short");

        _scene.Check();
        _scene.RunUntil(() => _scene.Prompted(HotUpdate.UnreadableUpdateText));
        _scene.Answer(false);
        // The wait is the assertion here: the test passes once the host is quitting.
        _scene.RunUntil(() => _scene.Server.Test.Host.IsQuitting);
    }

    private void Arrange(string failure)
    {
        string res = _scene.Res;
        void Config(string xml) => _scene.Server.Serve("cfg/test/serverlist.xml", Encoding.UTF8.GetBytes(xml.Replace("{res}", res, StringComparison.Ordinal)));
        // Publishes a proper middle step first and then replaces its part list, so the names are
        // the one thing wrong with it. Serving the list first would let MiddleStep overwrite it.
        void Parts(params string[] names)
        {
            _scene.Target(middle: 2, low: 4);
            _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", StepScene.Zip(("a.txt", "a")))]);
            var list = new StreamConfig();
            list.md5file.AddRange(names.Select(n => new Md5File { name = n, size = 10 }));
            _scene.Server.Serve("res/76/2/zipfile.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(list)));
        }

        switch (failure)
        {
            case "configuration with a DTD and an entity":
                // The entity is declared and also used, and the rest of the document is well
                // formed, so nothing but the DTD and its entity can cause the refusal.
                Config("<!DOCTYPE root [<!ENTITY e \"x\">]>" + Doc(rest: "<whitelist><account username=\"&e;\"/></whitelist>"));
                break;
            case "configuration cut short":
                // Forty characters end inside the version element, in the middle of the attribute
                // name high_ver.
                Config(Doc()[..40]);
                break;
            case "configuration empty":
                Config("");
                break;
            case "configuration is an HTML page":
                Config("<html><body><h1>Welcome</h1></body></html>");
                break;
            case "ab_version past 32 bits":
                // 99999999999 is well formed but larger than 2147483647, the limit of a signed
                // 32-bit number.
                Config(Doc().Replace("ab_version=\"4\"", "ab_version=\"99999999999\"", StringComparison.Ordinal));
                break;
            case "server id not a number":
                Config(Doc(rest: "<serverlist><server id=\"x\" tcp=\"t\" port=\"1\" name=\"n\" state=\"1\"/></serverlist>"));
                break;
            case "configuration nested too deep":
                // Every opened element is closed again, so the depth of 50000 is the sole problem.
                Config(Doc(rest: string.Concat(Enumerable.Repeat("<n>", 50_000)) + string.Concat(Enumerable.Repeat("</n>", 50_000))));
                break;
            case "step description not JSON":
                _scene.Target(middle: 1, low: 4);
                _scene.LowStep(4, StepScene.Zip(("a.txt", "a")));
                // Replaces the description that LowStep has just published, so this has to come
                // after it. The archive itself stays good.
                _scene.Server.Serve("res/76/76.4.json", "<html>gateway timeout</html>"u8.ToArray());
                break;
            case "step description [null]":
                _scene.Target(middle: 1, low: 4);
                _scene.LowStep(4, StepScene.Zip(("a.txt", "a")));
                // This is valid JSON, so parsing succeeds and the null entry has to be caught
                // afterwards.
                _scene.Server.Serve("res/76/76.4.json", "[null]"u8.ToArray());
                break;
            case "part named .":
                Parts(".");
                break;
            case "part named sub/":
                // One bad name among good ones is enough to end the flow.
                Parts("p1.zip", "sub/");
                break;
            case "part named ../../evil.zip":
                Parts("../../evil.zip");
                break;
            case "part replaced by a folder":
                _scene.Target(middle: 2, low: 4);
                _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", StepScene.Zip(("a.txt", "a")))]);
                // A folder occupies the path of the part file, so the file cannot be opened for
                // writing.
                Directory.CreateDirectory(_scene.Cache + "/download/2/p1.zip");
                break;
            case "archive replaced by a folder":
                _scene.Target(middle: 1, low: 4);
                _scene.LowStep(4, StepScene.Zip(("a.txt", "a")));
                Directory.CreateDirectory(_scene.Persistent + "/76.4.zip");
                break;
            case "installed manifest replaced by a folder":
                _scene.Target(middle: 1, low: 4);
                _scene.LowStep(4, StepScene.Zip(("a.txt", "a")));
                // The same obstacle at the path of the installed manifest, so the update cannot
                // record its result.
                Directory.CreateDirectory(_scene.Cache + "version.json");
                break;
            case "a file where the download folder belongs":
                _scene.Target(middle: 2, low: 4);
                _scene.MiddleStep(2, lowAfter: 4, [("p1.zip", StepScene.Zip(("a.txt", "a")))]);
                // The reverse obstacle: a plain file has the name of the download folder, so the
                // folder cannot be created.
                File.WriteAllText(_scene.Cache + "download", "not a folder");
                break;
            default:
                // A name listed in Cases without a branch here fails its test at once instead of
                // running with nothing arranged.
                throw new ArgumentOutOfRangeException(nameof(failure), failure, null);
        }
    }
}
