/*
 * Reports completion from the start, for moves finished before the call returns.
 */
using Engine.Hosting;

namespace Engine.Display;

internal sealed class CompletedOperation : IAsyncOperation
{
    public bool IsDone => true;

    public float Progress => 1f;
}
