namespace Launcher.Tests.Support;

/// <summary>
/// Collections whose tests run beside the serial ones: they only start processes or run the content
/// builder, and touch none of the launcher's static state.
/// </summary>
internal static class BesideCollections
{
    public const string ChildProcesses = "child processes";

    public const string ContentBuilder = "content builder";
}

[CollectionDefinition(BesideCollections.ChildProcesses)]
public sealed class ChildProcessCollection;

[CollectionDefinition(BesideCollections.ContentBuilder)]
public sealed class ContentBuilderCollection;
