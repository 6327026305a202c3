using Engine.Hosting;
using Engine.Storage;

/// <summary>Static holder of the device language; the default-settings getters read it.</summary>
public static class ConfigData
{
    public static DeviceLanguage m_sys_language = DeviceLanguage.ChineseSimplified;

    /// <summary>Stores the host's device language; the start-up calls it before anything else.</summary>
    public static void ReadDeviceLanguage()
    {
        m_sys_language = EngineHost.Current.Environment.SystemLanguage;
    }
}
