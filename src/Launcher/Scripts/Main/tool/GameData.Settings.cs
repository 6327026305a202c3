using Launcher.Configuration;

public partial class GameData
{
    private static BuildSettings? s_settings;

    /// <summary>
    /// The build's settings (channel rows, default URLs, public keys). The start-up loads "settings.json"
    /// and sets them before the record is first used.
    /// </summary>
    public static BuildSettings Settings
    {
        get => s_settings ?? throw new InvalidOperationException(
            "GameData.Settings is not set: the start-up must load " + BuildSettings.FileName + " before GameData is first used");
        set => s_settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ForgetSettings() => s_settings = null;
}
