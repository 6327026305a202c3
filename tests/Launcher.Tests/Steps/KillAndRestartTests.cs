using Launcher.Tests.Support;
using Xunit.Abstractions;

namespace Launcher.Tests.Steps;

/// <summary>
/// Killed at every point of a middle step and a low step that a crash can hit, and started again each time,
/// the update never fetches a byte twice beyond what was in flight and ends with the cache a clean update leaves.
/// </summary>
[Collection(BesideCollections.ChildProcesses)]
public sealed class KillAndRestartTests(ITestOutputHelper output)
{
    [Fact]
    public void Killed_at_every_point_and_started_again_the_update_resumes_each_file_and_ends_as_a_clean_update()
    {
        using var proof = new KillProof(output.WriteLine);
        List<string> failed = proof.Prove(fault: null);
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}

/// <summary>The same proof with the steps broken on purpose: each fault must make it fail.</summary>
[Collection(BesideCollections.BrokenSteps)]
public sealed class KillProofFaultTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("resume-from-zero", "starts at byte 0")]
    // The late extraction waits for the commit, so the point inside it is reached with the step already committed.
    [InlineData("commit-early", "inside the third part's extraction")]
    [InlineData("skip-part-md5", "differ from a clean update")]
    public void A_broken_step_fails_the_kill_proof(string fault, string shows)
    {
        using var proof = new KillProof(output.WriteLine);
        List<string> failed = proof.Prove(fault);
        output.WriteLine("what the proof found:\n" + string.Join("\n", failed));
        Assert.NotEmpty(failed);
        Assert.Contains(failed, f => f.Contains(shows, StringComparison.Ordinal));
    }
}
