using System.Collections;
using Engine.Hosting;
using Engine.Storage;

/// <summary>
/// Shows the launcher's own screens over the update panel once the start-up has opened it: the agreement
/// gate while the player has not agreed, then, once it is closed, the display settings on desktop players.
/// </summary>
/// <remarks>
/// Waiting for the update panel means the text tables are loaded, so both screens read their texts
/// from the start. The start-up opens the panel whatever these screens do; their own hand-over then
/// changes nothing.
/// </remarks>
public class StartScreens : Behaviour
{
    public SceneObject? gate;
    public SceneObject? settings;

    protected override void OnStart() => StartRoutine(ShowWhenStarted());

    private IEnumerator ShowWhenStarted()
    {
        while (GameManagerL._instance?.updatego is not { ActiveInHierarchy: true })
        {
            yield return null;
        }

        if (Host.Preferences.GetInt("user_agreement_isok") != 1 && gate is not null)
        {
            gate.SetActive(true);
            // One screen at a time: the settings wait until the player has agreed.
            while (gate.ActiveSelf)
            {
                yield return null;
            }
        }

        if (Host.Environment.Platform is PlatformKind.WindowsPlayer or PlatformKind.LinuxPlayer or PlatformKind.OSXPlayer)
        {
            settings?.SetActive(true);
        }
    }
}
