using System.Diagnostics.CodeAnalysis;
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

    /// <summary>True when a listed entry's name may become a file under the cache folder: a file's name, so no "." or empty segment.</summary>
    public static bool IsPartName([NotNullWhen(true)] string? name) =>
        name is not null && IsPlainRelative(name) && name.Split('/').All(segment => segment.Length > 0 && segment != ".");

    /// <summary>The name of a listed part, refused unless it may become a file under the cache folder.</summary>
    /// <exception cref="InvalidDataException">The entry is missing or its name is not a plain relative path.</exception>
    public static string RequirePartName(Md5File? part)
    {
        if (part is null)
        {
            throw new InvalidDataException("the part list holds an empty entry");
        }

        if (!IsPartName(part.name))
        {
            throw new InvalidDataException("part name is not a plain relative path: \"" + part.name + "\"");
        }

        return part.name;
    }
}
