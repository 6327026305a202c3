using Engine.Storage;

namespace Launcher.Tests.Bridge;

internal static class Platforms
{
    public static readonly PlatformKind[] Desktop =
    [
        PlatformKind.WindowsPlayer, PlatformKind.LinuxPlayer, PlatformKind.OSXPlayer,
        PlatformKind.UniversalWindowsPlayer, PlatformKind.WindowsEditor, PlatformKind.OSXEditor,
    ];

    /// <summary>Every platform without the Android host, iPhone included.</summary>
    public static TheoryData<PlatformKind> NotAndroid()
    {
        var data = new TheoryData<PlatformKind>(Desktop);
        data.Add(PlatformKind.IPhonePlayer);
        return data;
    }

    public static TheoryData<PlatformKind> DesktopAndEditor() => new(Desktop);

    public static TheoryData<PlatformKind> All()
    {
        TheoryData<PlatformKind> data = NotAndroid();
        data.Add(PlatformKind.Android);
        return data;
    }
}
