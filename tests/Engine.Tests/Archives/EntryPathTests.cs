/*
 * Pins down how EntryPath.TryResolve turns a name stored in an archive into a path below a folder,
 * or refuses it. Each row of Names feeds the theory, which compares acceptance, the folder flag
 * and, for accepted names, the path. The last test covers the form the base folder must have.
 */
using Engine.Archives;

namespace Engine.Tests.Archives;

public sealed class EntryPathTests
{
    private const string Folder = "/data/cache/";

    // Stored name, the path it resolves to below the folder (null: refused), whether it is a folder entry.
    public static TheoryData<string, string?, bool> Names => new()
    {
        { "a.txt", "a.txt", false },
        { "a/b/c.txt", "a/b/c.txt", false },
        { "a\\b\\c.txt", "a/b/c.txt", false },
        { "a/./b.txt", "a/b.txt", false },
        { "a//b.txt", "a/b.txt", false },
        { "a/", "a/", true },
        { "a\\", "a/", true },
        { "", "", true },
        { "./", "", true },
        { "..", null, false },
        { "../x", null, false },
        { "a/../x", null, false },
        { "a\\..\\x", null, false },
        { "/etc/passwd", null, false },
        { "\\etc\\passwd", null, false },
        { "C:/x", null, false },
        { "c:x", null, false },
        { "a\0b", null, false },
        { ".", null, false },
        { "..\\", null, true },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheOneRuleForEveryExtractor(string stored, string? expected, bool folder)
    {
        bool accepted = EntryPath.TryResolve(Folder, stored, out string target, out bool isFolder);

        Assert.Equal(expected is not null, accepted);
        // The flag is compared for refused names as well: "..\" is refused yet reported as a
        // folder, while ".." is not.
        Assert.Equal(folder, isFolder);
        if (expected is not null)
        {
            // GetFullPath brings the expected path into the platform's form; an empty expectation
            // stands for the folder itself.
            Assert.Equal(Path.GetFullPath(Folder + expected), target);
        }
    }

    [Fact]
    public void AFolderWithoutItsSeparatorKeepsEveryFileNameOutside()
    {
        // The base must end in a separator: without it even the harmless sibling.txt is refused,
        // and so is any name tried here with an empty base.
        Assert.False(EntryPath.TryResolve("/data/cache", "sibling.txt", out _, out _));
        Assert.False(EntryPath.TryResolve("", "a.txt", out _, out _));
    }
}
