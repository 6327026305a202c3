/// <summary>What the launcher's screens do when they let the start-up go on.</summary>
internal static class ScreenHandOff
{
    /// <summary>Opens the update panel through the start-up manager.</summary>
    public static void checkVersion()
    {
        GameManagerL manager = GameManagerL._instance ?? throw new InvalidOperationException("The launcher scene has no start-up manager.");
        manager.checkVersion();
    }
}
