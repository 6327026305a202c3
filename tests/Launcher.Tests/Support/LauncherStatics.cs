using System.Reflection;
using System.Runtime.CompilerServices;

namespace Launcher.Tests.Support;

/// <summary>
/// Empties the launcher's process-wide slots so every test starts as a fresh process would. The guard test
/// next to this fails when a mutable static of the launcher assembly is missing here.
/// </summary>
public static class LauncherStatics
{
    // Application constants, account defaults and the store page are plain values with initialisers; they go
    // back to what they were when the test assembly loaded, so no value is written twice.
    private static readonly (FieldInfo Field, object? Value)[] s_initialValues = Snapshot(typeof(AppConst), typeof(Setting), typeof(HotUpdate));

    public static void Reset()
    {
        foreach ((FieldInfo field, object? value) in s_initialValues)
        {
            field.SetValue(null, value);
        }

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
        DownLoadManager.ForgetInstance();
        root_guil._instance = null;
        StepProbe.Reached = null;
        StepProbe.Extractor = null;
        UICamera.ResetStatics();
        UIProgressBar.current = null;
        UIToggle.current = null;
        UIToggle.list.Clear();
        UITweener.current = null;
        // The text tables set the process's number format; a test must not pass it on.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = null;
    }

    // Taken as the assembly loads, before any test can have changed a value.
    [ModuleInitializer]
    internal static void TakeSnapshot() => RuntimeHelpers.RunClassConstructor(typeof(LauncherStatics).TypeHandle);

    private static (FieldInfo, object?)[] Snapshot(params Type[] types) =>
        types.SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .Select(f => (f, f.GetValue(null)))
            .ToArray();
}
