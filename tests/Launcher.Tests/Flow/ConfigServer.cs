using UpdateServer;

namespace Launcher.Tests.Flow;

/// <summary>The update server on 127.0.0.1 over a fresh folder, serving the configuration files of one test.</summary>
internal sealed class ConfigServer : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("config-server-").FullName;

    public ConfigServer()
    {
        Host = UpdateServerHost.Start(_root);
    }

    public UpdateServerHost Host { get; }

    /// <summary>The server's base URL, ending in "/", as the channel rows hold it.</summary>
    public string Base => Host.Address.ToString();

    /// <summary>Paths requested so far, without query or range, in arrival order.</summary>
    public List<string> Paths => Host.Behavior.Requests.Select(r => r.Split(' ')[1]).ToList();

    public void AddFile(string path, string text)
    {
        string full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
