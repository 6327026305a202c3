using System.Text.Json.Nodes;
using EndToEnd.Tests.Demo;
using EndToEnd.Tests.Support;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;
using Launcher.Configuration;

namespace EndToEnd.Tests;

/// <summary>
/// The executable's first screen, headless and in a window: the update panel over the launcher's artwork, in the
/// saved account's language, with the prompt the flow raises when no configuration host answers.
/// </summary>
[Collection(DemoDisplayCollection.Name)]
public sealed class StartScreenTests : IDisposable
{
    private const string DeadBase = "http://127.0.0.1:9/";

    private readonly LauncherProcess _launcher = new();

    public void Dispose() => _launcher.Dispose();

    [FontFact]
    public async Task HeadlessTheFirstScreenSpeaksTheSavedLanguageAsTheOffscreenSceneDraws()
    {
        // A fresh account's resolution preset asks for 800 lines; offscreen the screen stays the target's size.
        LauncherProcess.Result run = await RunWithSavedChinese(resolutionPreset: 1, "--headless");

        // The game is not reached: the run says why in one line.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("request error:", run.Output, StringComparison.Ordinal);
        Assert.Contains("launcher: the game was not reached in 120 frames; status: \"正在连接服务器…\"; prompt: \"无法连接服务器，请检查网络后重试。\"", run.Errors, StringComparison.Ordinal);
        // The same picture as the launcher's scene drawn in the test process.
        AssertLooksLike(Path.Combine(ImageCompare.ReferenceFolder("Launcher.Tests"), "screens", "launcher-unreachable-zh.png"));
    }

    [WindowFact]
    public async Task InAWindowTheFirstScreenLooksTheSame()
    {
        // The window is named after the game: xdotool waits for a window of that name while the launcher runs.
        var search = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "search", "--sync", "--name", "^Tolvex$" })
        {
            search.ArgumentList.Add(a);
        }

        using System.Diagnostics.Process? named = File.Exists("/usr/bin/xdotool") ? System.Diagnostics.Process.Start(search) : null;

        // Preset 3 is the screen's own first mode, so the window keeps to the screen it is on.
        LauncherProcess.Result run = await RunWithSavedChinese(resolutionPreset: 3);

        Assert.True(run.ExitCode == 0, run.ToString());
        if (named is not null)
        {
            // A search that found the window may still be on its way out when the launcher has ended: its end is
            // waited for, not raced; one that never found it waits on until the guard.
            bool ended;
            using (var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                try
                {
                    await named.WaitForExitAsync(guard.Token);
                    ended = true;
                }
                catch (OperationCanceledException)
                {
                    named.Kill();
                    ended = false;
                }
            }

            bool found = ended && named.ExitCode == 0 && (await named.StandardOutput.ReadToEndAsync()).Trim().Length > 0;
            Assert.True(found, "no window named Tolvex was shown");
        }

        AssertLooksLike(Path.Combine(ImageCompare.ReferenceFolder("EndToEnd.Tests"), "launcher-unreachable-window-zh.png"));
    }

    private string Shot => Path.Combine(_launcher.Folder, "shot.png");

    private async Task<LauncherProcess.Result> RunWithSavedChinese(int resolutionPreset, params string[] extra)
    {
        string settings = Path.Combine(_launcher.Folder, "settings.json");
        File.WriteAllText(settings, DeadSettings());
        SaveAccount(settings, textLanguage: 0, resolutionPreset);
        return await _launcher.RunWithData([.. extra, "--frames", "120", "--screenshot", Shot, "--settings", settings]);
    }

    /// <summary>The shipped settings with every server on a loopback port where nothing listens.</summary>
    private static string DeadSettings()
    {
        JsonNode settings = JsonNode.Parse(File.ReadAllText(LauncherProcess.ShippedSettings))!;
        settings["defaultBaseUrl"] = DeadBase;
        settings["defaultAccountUrl"] = DeadBase;
        foreach (JsonNode? channel in settings["channels"]!.AsArray())
        {
            channel!["baseUrl"] = DeadBase;
            channel["fallbackBaseUrl"] = DeadBase;
        }

        return settings.ToJsonString();
    }

    /// <summary>One saved account in the data folder, protected with the key file the launcher uses there.</summary>
    private void SaveAccount(string settings, int textLanguage, int resolutionPreset)
    {
        using var host = new EngineHost(new HostOptions { PersistentDataPath = _launcher.DataFolder });
        GameData.Settings = BuildSettings.Load(settings);
        GameData.KeyFilePath = Path.Combine(_launcher.DataFolder, "keys", "secrets.key");
        GameData._instance = null;
        GameData.Instance.m_save_datas = [new save_data { m_name = "player", m_text_language = textLanguage, m_resoultion = resolutionPreset }];
        GameData.Instance.save();
        GameData._instance = null;
    }

    private void AssertLooksLike(string reference)
    {
        if (Environment.GetEnvironmentVariable("KIT_UPDATE_REFERENCE") == "1" && reference.Contains("EndToEnd.Tests", StringComparison.Ordinal))
        {
            File.Copy(Shot, reference, overwrite: true);
        }

        Assert.True(File.Exists(reference), "no reference image " + reference + "; run with KIT_UPDATE_REFERENCE=1 to write it");
        double mismatch = ImageCompare.MismatchShare(PngCodec.Load(reference), PngCodec.Load(Shot), 8);
        Assert.True(mismatch <= 0.01, $"{mismatch:P3} of the pixels differ from {reference}; the frame is {Shot}");
    }
}
