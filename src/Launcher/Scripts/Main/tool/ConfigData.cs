using Engine.Storage;

/// <summary>Static holder of the device language; the start-up stores the host's value before anything else.</summary>
public static class ConfigData
{
    public static DeviceLanguage m_sys_language = DeviceLanguage.ChineseSimplified;
}
