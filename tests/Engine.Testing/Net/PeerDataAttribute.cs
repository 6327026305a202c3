using System.Reflection;
using Xunit.Sdk;

namespace Engine.Testing;

/// <summary>
/// One row per server: ours always, nginx when it is installed. The nginx row is skipped at
/// discovery, with the reason, on a machine without it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PeerDataAttribute : DataAttribute
{
    public const string Ours = "UpdateServer";
    public const string Nginx = "nginx";

    private readonly string _peer;

    public PeerDataAttribute(string peer)
    {
        _peer = peer;
        if (peer == Nginx && NginxServer.ExecutablePath is null)
        {
            Skip = NginxServer.MissingReason;
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_peer]];

    public static IFilePeer Start(string peer) => peer switch
    {
        Ours => new LoopbackServer(),
        Nginx => new NginxServer(),
        _ => throw new ArgumentOutOfRangeException(nameof(peer), peer, "unknown server"),
    };
}
