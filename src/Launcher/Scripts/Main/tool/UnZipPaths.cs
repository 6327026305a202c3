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
}
