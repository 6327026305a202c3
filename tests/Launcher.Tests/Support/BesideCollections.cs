namespace Launcher.Tests.Support;

/// <summary>
/// Collections whose tests run beside the serial ones: they only start processes or run the content
/// builder, and touch none of the launcher's static state.
/// </summary>
internal static class BesideCollections
{
    public const string ChildProcesses = "child processes";

    public const string ContentBuilder = "content builder";

    /// <summary>The kill proof run with the steps broken on purpose: child processes too, beside the proof itself.</summary>
    public const string BrokenSteps = "broken steps";
}

[CollectionDefinition(BesideCollections.ChildProcesses)]
public sealed class ChildProcessCollection;

[CollectionDefinition(BesideCollections.ContentBuilder)]
public sealed class ContentBuilderCollection;

[CollectionDefinition(BesideCollections.BrokenSteps)]
public sealed class BrokenStepsCollection;
