/*
 * Fills a small real file system with a download, checks that the player is asked for free space,
 * then enlarges the disk and lets the update finish. Both tests take the same path: a SmallDisk
 * becomes the scene's persistent folder, the step runs until the prompt, and the answer starts the
 * download again.
 */
namespace Launcher.Tests.Steps;

/// <summary>Downloads onto a real file system too small for them, which then gets room again.</summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// Random bytes do not compress, so a zip of this text is at least about length bytes long;
    /// 2,000,000 bytes become 2,666,668 Base64 characters.
    /// </summary>
    private static string RandomText(int length, int seed) => Convert.ToBase64String(TempFolder.RandomBytes(length, seed));

    [SmallDiskFact]
    public void A_full_disk_in_the_low_download_asks_for_free_space_keeps_the_bytes_on_disk_and_resumes_once_there_is_room()
    {
        using var disk = new SmallDisk(1024);
        using var scene = new StepScene(o => o.PersistentDataPath = disk.Path);
        byte[] four = StepScene.Zip(("big.txt", RandomText(2_000_000, 4)));
        scene.Installed(middle: 1, low: 3);
        scene.Target(middle: 1, low: 4);
        scene.LowStep(4, four);

        scene.Check();
        scene.RunUntil(() => scene.Prompted(HotUpdate.FreeSpaceText));

        byte[] kept = File.ReadAllBytes(scene.Persistent + "/76.4.zip");
        // Where the disk runs full is not fixed, so any real beginning of the archive passes, but
        // not an empty or whole file.
        Assert.InRange(kept.Length, 1, four.Length - 1);
        Assert.Equal(four.AsSpan(0, kept.Length).ToArray(), kept);
        Assert.Equal([HotUpdate.FreeSpaceText], scene.Dialogs.Shown);
        Assert.Contains(scene.Log, l => l.StartsWith("download break: ", StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));

        // The room must be there before the answer, because the answer starts the next attempt.
        disk.Resize(16 * 1024);
        scene.Answer(true);
        scene.RunUntil(() => scene.Committed("76.1.4"));
        Assert.Contains("GET /res/76/76.4.zip bytes=" + kept.Length + "-" + four.Length, scene.Server.Requests("/res/76/76.4.zip"));
    }

    [SmallDiskFact]
    public void A_full_disk_in_the_middle_download_asks_for_free_space_at_once_and_a_new_series_finishes_once_there_is_room()
    {
        using var disk = new SmallDisk(1024);
        using var scene = new StepScene(o => o.PersistentDataPath = disk.Path);
        var parts = Enumerable.Range(1, 3).Select(i => ("p" + i + ".zip", StepScene.Zip(("f" + i + ".txt", RandomText(500_000, i))))).ToList();
        scene.Installed(middle: 1, low: 3);
        scene.Target(middle: 2, low: 4);
        scene.MiddleStep(2, lowAfter: 4, parts);

        scene.Check();
        scene.RunUntil(() => scene.Prompted(HotUpdate.FreeSpaceText));

        // One attempt: a full disk is not retried ten times as a network fault would be.
        Assert.Equal([HotUpdate.FreeSpaceText], scene.Dialogs.Shown);
        // None is allowed as well, for a part not yet asked for when the disk ran full.
        Assert.All(parts, p => Assert.InRange(scene.Server.Requests("/res/76/2/" + p.Item1).Length, 0, 1));

        disk.Resize(16 * 1024);
        scene.Answer(true);
        scene.RunUntil(() => scene.Committed("76.2.4"));
        Assert.All(Enumerable.Range(1, 3), i => Assert.True(File.Exists(scene.Cache + "f" + i + ".txt")));
    }
}
