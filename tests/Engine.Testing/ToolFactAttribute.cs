namespace Engine.Testing;

/// <summary>A fact that needs a command-line tool on PATH; skipped, with the reason, when it is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool, string package)
    {
        Skip = ToolPath.MissingReason(tool, package);
    }
}

/// <summary>A theory that needs a command-line tool on PATH; skipped, with the reason, when it is not installed.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(string tool, string package)
    {
        Skip = ToolPath.MissingReason(tool, package);
    }
}

public static class ToolPath
{
    /// <summary>The tool's full path on PATH, or null.</summary>
    public static string? Find(string tool)
    {
        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return folders.Select(f => Path.Combine(f, tool)).FirstOrDefault(File.Exists);
    }

    public static string? MissingReason(string tool, string package) =>
        Find(tool) is null ? $"{tool} is not installed (apt-get install {package}; test.sh installs it when run as root)" : null;
}
