/*
 * Feeds archives with entry names that climb, are rooted or carry a drive through both passes, and
 * checks that the pass breaks without adding files outside the target folder. Each archive puts
 * the bad name between two plain ones, which shows where the pass stops.
 */
namespace Launcher.Tests.Unzip;

public sealed class HostileNameTests : IDisposable
{
    private readonly UnzipScene _s = new();

    public void Dispose() => _s.Dispose();

    // {abs} stands for a rooted path beside the target folder.
    public static TheoryData<string, bool> Names()
    {
        var rows = new TheoryData<string, bool>();
        foreach (bool manifestPass in new[] { false, true })
        {
            rows.Add("../x", manifestPass);
            rows.Add("../../x", manifestPass);
            rows.Add("a/../../x", manifestPass);
            // This name would resolve to a file inside the target, yet any ".." step is refused.
            rows.Add("a/../x", manifestPass);
            rows.Add("/abs", manifestPass);
            rows.Add("{abs}", manifestPass);
            // Backslashes count as separators, so these climb just like their forward-slash forms.
            rows.Add("a\\..\\x", manifestPass);
            rows.Add("..\\x", manifestPass);
            rows.Add("C:/x", manifestPass);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AHostileNameBreaksThePassAndNothingLandsOutsideTheTarget(string hostile, bool manifestPass)
    {
        string name = hostile.Replace("{abs}", Path.Combine(_s.Sandbox, "abs.txt"));
        // Taken before the run, since the sandbox may already hold files of its own.
        string[] before = _s.FilesOutsideTarget();
        byte[] zip = ZipBytes.Of(("ok.txt", "fine"), (name, "evil"), ("after.txt", "never"));

        _s.Run(_s.Make("hostile.zip", zip), manifestPass);

        Assert.Equal(1, _s.Breaks);
        Assert.Empty(_s.Finished);
        Assert.Equal(before, _s.FilesOutsideTarget());
        // Only the entry before the hostile one was written.
        Assert.Equal(["ok.txt"], Directory.GetFiles(_s.Target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_s.Target, f)));
    }

    [Fact]
    public void ATargetFolderWithoutItsSeparatorCannotBeLeftByConcatenation()
    {
        // "target" + "sibling.txt" would be a file beside the folder, not in it.
        string dir = _s.Target.TrimEnd('/');
        string[] before = _s.FilesOutsideTarget();

        // The entry name is harmless here; only the missing separator on the folder makes the
        // joined path land beside it.
        _s.Run(_s.Make("pack.zip", ZipBytes.Of(("sibling.txt", "x")), dirPath: dir), manifestPass: false);

        Assert.Equal(1, _s.Breaks);
        Assert.Equal(before, _s.FilesOutsideTarget());
    }
}
