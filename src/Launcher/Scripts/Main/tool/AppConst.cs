using System.Numerics;

/// <summary>Process-wide application values; set once and read by the launcher and the game module.</summary>
public class AppConst
{
    public static bool DebugMode = true;
    public static bool UpdateMode = true;
    public static int TimerInterval = 1;
    public static string AppName = "sulpa";

    /// <summary>The game's name, as the launcher's window title shows it.</summary>
    public static string GameTitle = "Tolvex";
    public static string AppPrefix = AppName + "_";
    public static Vector2 Screen = new Vector2(1136, 640);
    public static int SocketPort = 9001;

    // A build setting: no host is built in, the start-up fills it from the settings file.
    public static string SocketAddress = string.Empty;

    public static bool FirstIn = true;
}
