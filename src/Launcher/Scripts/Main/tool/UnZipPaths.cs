using Engine.Archives;

/// <summary>
/// Names that come from servers (manifest entries) are used as paths only when they are plain relative
/// paths: the engine's entry-path rule, and besides no backslash (a server's name is never a Windows path)
/// and not empty. Names inside archives follow the entry rule alone.
/// </summary>
internal static class UnZipPaths
{
    public static bool IsPlainRelative(string name) =>
        name.Length > 0 && !name.Contains('\\') && EntryPath.StaysBelow(name);

    /// <summary>
    /// What the launcher keeps in the cache folder for itself: the installed manifest, the download folder and the
    /// log folder. An archive entry landing there would overwrite a checked part or the manifest behind the commit's back.
    /// </summary>
    public static string[] Reserved(string cacheFolder)
    {
        string root = cacheFolder.EndsWith('/') ? cacheFolder : cacheFolder + "/";
        return [root + "version.json", root + "download", root + "Log"];
    }
}
