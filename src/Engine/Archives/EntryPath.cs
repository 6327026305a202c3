namespace Engine.Archives;

/// <summary>
/// The one rule by which a stored entry name becomes a path under a target folder. Both extractors use it.
/// </summary>
public static class EntryPath
{
    /// <summary>
    /// Reads every backslash as "/" (zip tools on Windows write them), then refuses a name that starts with "/",
    /// has a drive prefix, holds a NUL or a ".." segment, or whose path, the folder followed by the name with "."
    /// segments resolved, does not lie inside the folder. A name ending in "/" is a folder entry; an empty name
    /// stands for the folder itself.
    /// </summary>
    /// <param name="folder">The target folder as given; the name is appended to it as it stands, so a folder
    /// that lacks its closing separator keeps every name outside it.</param>
    /// <param name="target">The full path of the entry.</param>
    public static bool TryResolve(string folder, string storedName, out string target, out bool isFolder)
    {
        target = string.Empty;
        string name = storedName.Replace('\\', '/');
        isFolder = name.Length == 0 || name.EndsWith('/');
        if (folder.Length == 0 || !StaysBelow(name))
        {
            return false;
        }

        string root;
        string full;
        try
        {
            root = RootOf(folder);
            full = Path.GetFullPath(folder + name);
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return false;
        }

        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        bool inside = full.StartsWith(root, comparison) && full.Length > root.Length;
        bool isRoot = string.Equals(Path.TrimEndingDirectorySeparator(full), Path.TrimEndingDirectorySeparator(root), comparison);
        if (!inside && !(isFolder && isRoot))
        {
            return false;
        }

        target = full;
        return true;
    }

    /// <summary>
    /// The part of the rule that reads the name alone, with "/" as its only separator: not starting with "/",
    /// no drive prefix, no NUL, not rooted, no ".." segment. An empty name passes.
    /// </summary>
    public static bool StaysBelow(string name)
    {
        if ((name.Length > 0 && name[0] == '/')
            || (name.Length >= 2 && name[1] == ':')
            || name.Contains('\0')
            || Path.IsPathRooted(name))
        {
            return false;
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The folder's full path with its closing separator.</summary>
    public static string RootOf(string folder)
    {
        string root = Path.GetFullPath(folder);
        return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
    }
}
