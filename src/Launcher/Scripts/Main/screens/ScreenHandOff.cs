using Engine.Hosting;

/// <summary>What the launcher's screens do when they let the start-up go on.</summary>
internal static class ScreenHandOff
{
    /// <summary>Activates the update panel through the start-up manager.</summary>
    public static void checkVersion()
    {
        if (GameManagerL._instance is { } manager && manager.IsAlive)
        {
            manager.Object.SendMessage("checkVersion", null, requireReceiver: true);
        }
    }
}
