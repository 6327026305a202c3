/*
 * Ties a temporary folder to a running server host: AddFile writes seeded content into the folder
 * and returns the same bytes, so a test can compare them with what it downloads from Url.
 */
using UpdateServer;

namespace Engine.Testing;

/// <summary>A file server on 127.0.0.1 over a fresh temp folder, for one test.</summary>
public sealed class LoopbackServer : IFilePeer
{
    private readonly TempFolder _root = new();

    public LoopbackServer()
    {
        Host = UpdateServerHost.Start(_root.Path, 0);
    }

    public UpdateServerHost Host { get; }

    public ServerBehavior Behavior => Host.Behavior;

    public string Name => "UpdateServer";

    public byte[] AddFile(string name, int length, int seed = 1)
    {
        byte[] content = TempFolder.RandomBytes(length, seed);
        _root.WriteFile(name, content);
        return content;
    }

    public string Url(string name) => new Uri(Host.Address, name).ToString();

    public void Dispose()
    {
        // The host goes first because it was started on the folder's path.
        Host.Dispose();
        _root.Dispose();
    }
}
