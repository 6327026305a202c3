namespace Engine.Net;

/// <summary>
/// Runs a completion so that the awaits it releases resume inline: they do so only where no
/// synchronization context is current, and on the main thread the host's would send them to the pool.
/// </summary>
internal static class InlineResume
{
    public static void Run(Action complete)
    {
        SynchronizationContext? context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            complete();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
