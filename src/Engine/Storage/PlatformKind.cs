namespace Engine.Storage;

/// <summary>The platform the host reports. The desktop default is the running system's desktop player.</summary>
public enum PlatformKind
{
    /// <summary>Detect the running operating system's desktop player.</summary>
    Auto = 0,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    UniversalWindowsPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
