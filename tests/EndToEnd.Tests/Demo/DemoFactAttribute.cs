using EndToEnd.Tests.Support;
using Engine.Testing;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// A windowed demo run; skipped, with the reason, while the launcher still lacks a piece the road needs: the
/// update panel in its start scene, or the middle and low steps.
/// </summary>
public sealed class DemoFactAttribute : FactAttribute
{
    public DemoFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? MissingPiece();
    }

    private static string? MissingPiece()
    {
        string root = LauncherProcess.RepositoryRoot;
        string scene = Path.Combine(root, "src", "Launcher.App", "Content", "Scenes", "launcher.scene.json");
        if (!File.Exists(scene) || !File.ReadAllText(scene).Contains("\"HotUpdate\"", StringComparison.Ordinal))
        {
            return "the launcher's start scene has no update panel yet";
        }

        string middle = Path.Combine(root, "src", "Launcher", "Scripts", "Main", "core", "HotUpdate.MiddleStep.cs");
        if (!File.Exists(middle) || !File.ReadAllText(middle).Contains("downloadfile", StringComparison.Ordinal))
        {
            return "the update flow has no middle step yet";
        }

        return null;
    }
}
