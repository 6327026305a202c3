using Engine.Hosting;
using Engine.Storage;

/// <summary>Static holder of the device language; the default-settings getters read it.</summary>
public static class ConfigData
{
    public static DeviceLanguage m_sys_language = DeviceLanguage.ChineseSimplified;

    /// <summary>Stores the host's device language; the boot calls it before anything else.</summary>
    public static void ReadDeviceLanguage(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_sys_language = host.Environment.SystemLanguage;
    }
}
