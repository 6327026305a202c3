/*
 * Downloads a three-part list from a running file server through DownLoadManager, once per kind of
 * peer, with PartServer supplying the launcher, the local part folder and the frames that carry
 * the task to its end.
 */
namespace Launcher.Tests.Steps;

/// <summary>The part download's resume against both real servers: ours and nginx.</summary>
public sealed class PeerDownloadTests : IDisposable
{
    private readonly PartServer _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [PeerData(PeerDataAttribute.Ours)]
    [PeerData(PeerDataAttribute.Nginx)]
    public void Parts_resume_from_their_bytes_on_disk_and_complete_ones_are_left_alone(string peer)
    {
        using IFilePeer server = PeerDataAttribute.Start(peer);
        byte[] a = server.AddFile("a.zip", 700_000, 1);
        byte[] b = server.AddFile("b.zip", 300_000, 2);
        byte[] c = server.AddFile("c.zip", 5000, 3);
        // The three starting states: a.zip has its first 123457 bytes and lacks 576543, b.zip is
        // absent, c.zip is whole.
        _host.OnDisk("a.zip", a.AsSpan(0, 123_457));
        _host.OnDisk("c.zip", c);
        var list = new StreamConfig();
        list.md5file.Add(new Md5File { name = "a.zip", size = a.Length });
        list.md5file.Add(new Md5File { name = "b.zip", size = b.Length, md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(b)) });
        list.md5file.Add(new Md5File { name = "c.zip", size = c.Length });

        // The folder address keeps its trailing slash once the file name is cut off; Complete then
        // runs frames until the posted download ends and rethrows its failure.
        string folder = server.Url("a.zip")[..^"a.zip".Length];
        _host.Complete(_host.OnMainThread(() => DownLoadManager.Instance.DownLoad(list, folder, _host.Store, (_, _, _) => { })));

        Assert.Equal(a, _host.Stored("a.zip"));
        Assert.Equal(b, _host.Stored("b.zip"));
        Assert.Equal(c, _host.Stored("c.zip"));
        Assert.DoesNotContain(_host.LogTexts, t => t.StartsWith("download failed", StringComparison.Ordinal) || t.StartsWith("part md5", StringComparison.Ordinal));
    }
}
