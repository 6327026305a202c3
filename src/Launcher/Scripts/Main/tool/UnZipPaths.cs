/// <summary>
/// Names that come from servers (manifest entries) are used as paths only when they are plain relative
/// paths: not rooted, no drive, no ".." segment, no backslash, no NUL. Names inside archives follow the
/// archive entry rule of the engine instead.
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
}
