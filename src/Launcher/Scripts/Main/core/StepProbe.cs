using Engine.Archives;

/// <summary>
/// Seams of the update steps for the kill test's child process, which stops there or breaks the steps on
/// purpose. Unset in the product, where each costs one null check.
/// </summary>
internal static class StepProbe
{
    /// <summary>
    /// Told each point a step passes: "extracted NAME" on the worker once the archive is written and before
    /// its callback is queued; "writing manifest" on the worker that writes a commit's manifest, before it writes;
    /// "manifest written B.M.L" on the main thread once the commit has replaced the
    /// manifest and before the step's downloads are deleted.
    /// </summary>
    internal static Action<string>? Reached;

    /// <summary>Takes the place of the archive extractor.</summary>
    internal static ArchiveExtract? Extractor;
}

/// <summary>The archive extractor's one operation.</summary>
internal delegate int ArchiveExtract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password);
