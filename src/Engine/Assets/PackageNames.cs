namespace Engine.Assets;

/// <summary>
/// Package names are relative paths of folder words joined by "/", stored and used as file names in lower case.
/// They come from content descriptions, so they are checked before they become paths.
/// </summary>
public static class PackageNames
{
    private static readonly char[] s_forbidden = ['\\', ':', '*', '?', '"', '<', '>', '|', '\0'];

    /// <summary>The lower-case form of a valid package name.</summary>
    /// <exception cref="ArgumentException">Empty, rooted, with an empty, "." or ".." segment, or a character no file name may hold.</exception>
    public static string Normalize(string packageName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        foreach (string segment in packageName.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(s_forbidden) >= 0
                || segment.Any(char.IsControl) || segment != segment.Trim())
            {
                throw new ArgumentException($"'{packageName}' is not a valid package name.", nameof(packageName));
            }
        }
        return packageName.ToLowerInvariant();
    }

    /// <summary>Where the package lies under <paramref name="rootFolder"/>: its lower-case name as a relative path.</summary>
    public static string GetFilePath(string rootFolder, string packageName)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        string[] segments = Normalize(packageName).Split('/');
        return System.IO.Path.Combine([rootFolder, .. segments]);
    }

    /// <summary>Asset names are the last segment of an object path, matched exactly.</summary>
    public static void ValidateAssetName(string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (assetName.Contains('/') || assetName.Any(char.IsControl))
        {
            throw new ArgumentException($"'{assetName}' is not a valid asset name.", nameof(assetName));
        }
    }
}
