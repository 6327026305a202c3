using Engine.Archives;

namespace Launcher.Tests.Unzip;

/// <summary>Names from servers follow the archive entry rule, and refuse besides a backslash and the empty name.</summary>
public sealed class ServerNameTests
{
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("res/ui/panel.ab", true)]
    [InlineData("a/./b.txt", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x", false)]
    [InlineData("c:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\\b.txt", false)]
    [InlineData("..\\x", false)]
    public void AServerNameIsAPathOnlyWhenItIsPlainAndRelative(string name, bool plain)
    {
        Assert.Equal(plain, UnZipPaths.IsPlainRelative(name));
        if (name.Length > 0 && !name.Contains('\\'))
        {
            // Where the two rules meet the same name they give one answer.
            Assert.Equal(plain, EntryPath.TryResolve("/data/cache/", name, out _, out _));
        }
    }
}
