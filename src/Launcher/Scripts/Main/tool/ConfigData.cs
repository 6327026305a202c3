/// <summary>
/// Static holder of the device language. Its one field, the system-language value (initially
/// Simplified Chinese), is added together with the host's system-language type.
/// </summary>
public static class ConfigData
{
}
