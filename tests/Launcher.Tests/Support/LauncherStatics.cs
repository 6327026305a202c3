namespace Launcher.Tests.Support;

/// <summary>Empties the launcher's process-wide slots so every test starts as a fresh process would.</summary>
public static class LauncherStatics
{
    public static void Reset()
    {
        Channelselect._instance = null;
        Channelselect._editinstance = null;
        MtaK4vL._instance = null;
        LoadDll.AssemblyTolvex = null;
        LoadDll.sys = null;
        LoadDll.Configmanager = null;
        GameData._instance = null;
        GameData.ForgetSettings();
        GameData.ForgetKeyStore();
        DebugHelperL.m_isInited = false;
        ConfigData.m_sys_language = Engine.Storage.DeviceLanguage.ChineseSimplified;
        QuillSingletonManager<DebugHelperL>.instance = null;
        GameManagerL._instance = null;
        UICamera.ResetStatics();
        UIProgressBar.current = null;
        UIToggle.current = null;
        UIToggle.list.Clear();
        UITweener.current = null;
        // The text tables set the process's number format; a test must not pass it on.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = null;
    }
}
