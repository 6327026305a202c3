namespace Engine.Archives;

/// <summary>Maps a stored entry name to a path inside the target folder, or refuses it.</summary>
internal static class EntryPath
{
    /// <summary>
    /// False for a rooted name, a drive prefix, any ".." segment, or a name that would
    /// resolve outside <paramref name="root"/>. Backslashes count as separators, as zip tools on
    /// Windows write them.
    /// </summary>
    public static bool TryResolve(string root, string storedName, out string target, out bool isFolder)
    {
        target = string.Empty;
        isFolder = false;
        string name = storedName.Replace('\\', '/');
        if (name.Length == 0)
        {
            // A nameless entry carries nothing to write; it stands for the target itself.
            target = root;
            isFolder = true;
            return true;
        }

        if (name[0] == '/' || (name.Length >= 2 && name[1] == ':') || name.Contains('\0'))
        {
            return false;
        }

        string[] segments = name.Split('/');
        foreach (string segment in segments)
        {
            if (segment == "..")
            {
                return false;
            }
        }

        isFolder = name.EndsWith('/');
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(rootWithSeparator, name));
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return false;
        }

        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSeparator, comparison) && !(isFolder && Path.TrimEndingDirectorySeparator(full) == Path.TrimEndingDirectorySeparator(root)))
        {
            return false;
        }

        target = full;
        return true;
    }
}
