using System.Collections;
using Engine.Hosting;
using Engine.Storage;

/// <summary>
/// Shows the launcher's own screens over the update panel once the start-up has opened it: the agreement
/// gate while the player has not agreed, then, once it is closed, the display settings on desktop players.
/// The game is entered only once both are done.
/// </summary>
/// <remarks>
/// Waiting for the update panel means the text tables are loaded, so both screens read their texts
/// from the start. The start-up opens the panel whatever these screens do; their own hand-over then
/// changes nothing. The update runs on meanwhile, so its prompts can open over a screen: the screen
/// fades out while a prompt is open, or the two would be read through each other.
/// </remarks>
public class StartScreens : Behaviour
{
    private const string GameScene = "game_main";

    public SceneObject? gate;
    public SceneObject? settings;

    private bool m_done;

    /// <summary>The gate has been agreed to and the settings started, each where it was shown.</summary>
    public bool done => m_done;

    /// <summary>Whether the game may be entered: no start screens are loaded, or they are done.</summary>
    public static bool LetThrough(EngineHost host) => host.Scenes.FindFirstComponent<StartScreens>() is not { m_done: false };

    protected override void OnStart() => StartRoutine(ShowWhenStarted());

    protected override void OnLateFrame()
    {
        if (Host.Scenes.GetScene(GameScene) is not null)
        {
            // The game's screen lies over the launcher's: nothing of these screens may show or take a click through it.
            gate?.SetActive(false);
            settings?.SetActive(false);
            return;
        }

        bool prompted = root_guil._instance?.tishi_dialog_box is { ActiveInHierarchy: true };
        float alpha = prompted ? 0f : 1f;
        Fade(gate, alpha);
        Fade(settings, alpha);
    }

    private static void Fade(SceneObject? screen, float alpha)
    {
        if (screen is { ActiveInHierarchy: true } && screen.GetComponent<UIPanel>() is { } panel && panel.alpha != alpha)
        {
            panel.alpha = alpha;
        }
    }

    private IEnumerator ShowWhenStarted()
    {
        while (GameManagerL._instance?.updatego is not { ActiveInHierarchy: true })
        {
            yield return null;
        }

        if (Host.Preferences.GetInt("user_agreement_isok") != 1 && gate is not null)
        {
            Host.Log.Info("start screens: the agreement gate is shown");
            gate.SetActive(true);
            // One screen at a time: the settings wait until the player has agreed.
            while (gate.ActiveSelf)
            {
                yield return null;
            }
        }

        if (settings is not null && Host.Environment.Platform is PlatformKind.WindowsPlayer or PlatformKind.LinuxPlayer or PlatformKind.OSXPlayer)
        {
            Host.Log.Info("start screens: the display settings are shown");
            settings.SetActive(true);
            while (settings.ActiveSelf)
            {
                yield return null;
            }
        }

        Host.Log.Info("start screens: done, the game may start");
        m_done = true;
    }
}
