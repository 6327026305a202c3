/// <summary>
/// Names that come inside archives or from servers are used as paths only when they are plain
/// relative paths: not rooted, no drive, no ".." segment, no backslash, no NUL.
/// </summary>
internal static class UnZipPaths
{
    public static bool IsPlainRelative(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains('\\') || name.Contains('\0')
            || (name.Length >= 2 && name[1] == ':') || Path.IsPathRooted(name))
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

    /// <summary>True when <paramref name="dirPath"/> followed by the plain name <paramref name="name"/> resolves inside that folder.</summary>
    public static bool IsInside(string dirPath, string name)
    {
        if (!IsPlainRelative(name) || dirPath.Length == 0)
        {
            return false;
        }

        string root = Path.GetFullPath(dirPath);
        if (!Path.EndsInDirectorySeparator(root))
        {
            root += Path.DirectorySeparatorChar;
        }

        string full = Path.GetFullPath(dirPath + name);
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root, comparison) && full.Length > root.Length;
    }
}
