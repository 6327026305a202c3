/*
 * Finds the launcher's content folder in the source tree and loads its build settings on first
 * use, so callers share one BuildSettings object.
 */
using Launcher.Configuration;

namespace Launcher.Tests.Support;

/// <summary>The build settings the launcher ships (src/Launcher/Content/settings.json), read once.</summary>
public static class RepositorySettings
{
    /// <summary>
    /// Lazy also keeps an exception from this factory, so a failed load is thrown again on each
    /// later read.
    /// </summary>
    private static readonly Lazy<BuildSettings> s_settings = new(() => BuildSettings.LoadFromFolder(ContentFolder));

    public static BuildSettings Value => s_settings.Value;

    public static string ContentFolder
    {
        get
        {
            // Climbs from the test binaries; above the root Parent is null, which ends the loop
            // and leads to the throw.
            for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
                {
                    return Path.Combine(dir.FullName, "src", "Launcher", "Content");
                }
            }

            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }
}
