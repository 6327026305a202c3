namespace Engine.Hosting;

/// <summary>
/// Something a routine can wait for: a web request, a background scene load, a window move.
/// The host polls <see cref="IsDone"/> once a frame on the main thread.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1; exactly 1 once done.</summary>
    float Progress { get; }
}
