using Launcher.Tests.Support;

namespace Launcher.Tests.SaveFile;

/// <summary>A launcher host whose persistent folder holds the save file under test.</summary>
internal static class SaveFileHost
{
    public static string SavePath(LauncherTestHost t) => Path.Combine(t.Folder, "persistent") + GameData.m_save_name;

    public static string DamagedPath(LauncherTestHost t) => SavePath(t) + ".damaged";

    public static void PutSaveFile(LauncherTestHost t, byte[] bytes)
    {
        string path = SavePath(t);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static void PutFixture(LauncherTestHost t, string name) => PutSaveFile(t, File.ReadAllBytes(SaveGraphs.FixturePath(name)));

    /// <summary>Loads through the state record and gives its account list.</summary>
    public static List<save_data> Load()
    {
        GameData data = GameData.Instance;
        data.load();
        return data.m_save_datas;
    }
}
