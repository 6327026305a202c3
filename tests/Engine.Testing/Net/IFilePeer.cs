namespace Engine.Testing;

/// <summary>A real HTTP server on 127.0.0.1 serving files a test puts in its folder.</summary>
public interface IFilePeer : IDisposable
{
    string Name { get; }

    byte[] AddFile(string name, int length, int seed = 1);

    string Url(string name);
}
