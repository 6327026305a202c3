/*
 * Builds a folder tree with links that point inside, outside or at each other, serves only its
 * `root` subfolder, and asks for each path over HTTP. A path whose real target lies under the root
 * must answer 200 with the file's text, and any other must answer 404 with an empty body. The tree
 * is complete before the server starts, and the constructor repeats this for each case.
 */
using System.Net;
using UpdateServer;

namespace Engine.Tests.Net;

/// <summary>Symbolic links inside the served folder: those that stay inside are served, those that lead out are not.</summary>
public sealed class UpdateServerLinkTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly UpdateServerHost _server;
    private readonly HttpClient _client = new();

    public UpdateServerLinkTests()
    {
        _temp.WriteFile("outside/secret.txt", "secret"u8.ToArray());
        _temp.WriteFile("root/files/inside.txt", "inside"u8.ToArray());
        string root = _temp.Combine("root");
        File.CreateSymbolicLink(Path.Combine(root, "file-out.txt"), _temp.Combine("outside", "secret.txt"));
        // A relative target is resolved from the folder that holds the link, so this one reaches
        // the sibling folder `outside` by climbing out of `root`.
        File.CreateSymbolicLink(Path.Combine(root, "relative-out.txt"), "../outside/secret.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "dir-out"), _temp.Combine("outside"));
        // A link inside that climbs through a second link: "files/up" is the root itself.
        Directory.CreateSymbolicLink(Path.Combine(root, "files", "up"), "..");
        // Read as plain text, "files/up/.." shrinks to "files" and seems to stay inside. Followed
        // link by link, "files/up" is the root and ".." is then its parent, so
        // "chain/outside/secret.txt" is the outside file.
        Directory.CreateSymbolicLink(Path.Combine(root, "chain"), "files/up/..");
        File.CreateSymbolicLink(Path.Combine(root, "file-in.txt"), "files/inside.txt");
        Directory.CreateSymbolicLink(Path.Combine(root, "dir-in"), "files");
        // The two links name each other and have no real path at all; the request must end in a
        // 404 instead of following them forever.
        File.CreateSymbolicLink(Path.Combine(root, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Combine(root, "loop-b"), "loop-a");
        _server = UpdateServerHost.Start(root, 0);
    }

    [Theory]
    [InlineData("file-out.txt", null)]
    [InlineData("relative-out.txt", null)]
    [InlineData("dir-out/secret.txt", null)]
    [InlineData("chain/outside/secret.txt", null)]
    [InlineData("loop-a", null)]
    [InlineData("file-in.txt", "inside")]
    [InlineData("dir-in/inside.txt", "inside")]
    [InlineData("files/up/files/inside.txt", "inside")]
    public async Task ALinkIsServedOnlyWhenItsRealPathStaysInsideTheRoot(string path, string? served)
    {
        foreach (HttpMethod method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using HttpResponseMessage response = await _client.SendAsync(new HttpRequestMessage(method, new Uri(_server.Address, path)));

            Assert.Equal(served is null ? HttpStatusCode.NotFound : HttpStatusCode.OK, response.StatusCode);
            // An answer to HEAD carries no body, so only GET can show the text, or show that a
            // refusal sends nothing.
            if (method == HttpMethod.Get)
            {
                Assert.Equal(served ?? "", await response.Content.ReadAsStringAsync());
            }
        }
    }

    public void Dispose()
    {
        // The client and the server go first, so nothing is still serving from the folder when it
        // is removed.
        _client.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }
}
