using Engine.Hosting;
using Engine.Net;
using Engine.Tests.Hosting;

namespace Engine.Tests.Net;

/// <summary>A test host on the fake clock whose network is a <see cref="ScriptedTransport"/>.</summary>
internal sealed class ScriptedHost : IDisposable
{
    private readonly TestHost _test;

    public ScriptedHost()
    {
        ScriptedTransport? net = null;
        _test = new TestHost(o => o.Transport = net = new ScriptedTransport(o.Clock!));
        Net = net!;
    }

    public ScriptedTransport Net { get; }

    public EngineHost Host => _test.Host;

    public TestHost Test => _test;

    /// <summary>Host seconds since the start, as the fake clock counts them.</summary>
    public double Seconds => Host.Time.TimeSinceStart;

    /// <summary>Sends on the host's main thread, as a component would.</summary>
    public WebRequest Send(WebRequest request)
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        try
        {
            return request.Send();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrame();
        }

        return condition();
    }

    public void Dispose() => _test.Dispose();
}
