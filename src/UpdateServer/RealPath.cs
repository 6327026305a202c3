namespace UpdateServer;

/// <summary>The path with every symbolic link on the way followed, as the file system will open it.</summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    private static readonly char[] s_separators = ['/', Path.DirectorySeparatorChar];

    /// <summary>Null when the links go round in a loop.</summary>
    public static string? Of(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var rest = new LinkedList<string>(full[current.Length..].Split(s_separators));
        int links = 0;
        while (rest.First is LinkedListNode<string> first)
        {
            string part = first.Value;
            rest.RemoveFirst();
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                // What is walked so far holds no link, so its parent by name is its parent on disk.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Combine(current, part);
            string? link = new FileInfo(next).LinkTarget;
            if (link is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // The link's own words are walked in its place, so links within it are followed too.
            if (Path.IsPathRooted(link))
            {
                current = Path.GetPathRoot(link)!;
                link = link[current.Length..];
            }

            string[] parts = link.Split(s_separators);
            for (int i = parts.Length - 1; i >= 0; i--)
            {
                rest.AddFirst(parts[i]);
            }
        }

        return current;
    }
}
