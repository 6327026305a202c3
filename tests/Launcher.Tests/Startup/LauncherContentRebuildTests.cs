/*
 * Builds the launcher's content into a temporary folder, makes the write of one chosen file
 * impossible and builds again. The second build has to fail and leave that file's bytes as the
 * first wrote them. The blocked file changes from case to case.
 */
using ContentBuilder.Launcher;
using Engine.Storage;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>A rebuild of the launcher's content that fails part way, run by the content builder alone.</summary>
[Collection(BesideCollections.ContentBuilder)]
public sealed class LauncherContentRebuildTests
{
    public static TheoryData<string> WrittenFiles => new()
    {
        "StreamingAssets/version.json", "Content/Art/launcher.png", "Content/Art/launcher.json", "Content/Art/background.png", "Content/Art/background.json",
    };

    [Theory]
    [MemberData(nameof(WrittenFiles))]
    public void ARebuildThatCannotWriteAFileFailsAndKeepsTheEarlierFileWhole(string file)
    {
        string folder = Directory.CreateTempSubdirectory("launcher-content-").FullName;
        try
        {
            string app = Path.Combine(folder, "app");
            LauncherContent.Build(BuiltContent.Sources, BuiltContent.SceneFile, app);
            string target = Path.Combine(app, file);
            byte[] earlier = File.ReadAllBytes(target);
            // The rebuild would write another manifest; a folder stands where its temporary file goes.
            string scene = Path.Combine(folder, "launcher.scene.json");
            // The scene's mResVer becomes the manifest's big version, so 80 in place of 76 makes
            // the new version.json differ from the earlier one.
            File.WriteAllText(scene, File.ReadAllText(BuiltContent.SceneFile).Replace("\"mResVer\": 76", "\"mResVer\": 80", StringComparison.Ordinal));
            Directory.CreateDirectory(AtomicFile.TemporaryPath(target));

            Exception failure = Assert.ThrowsAny<Exception>(() => LauncherContent.Build(BuiltContent.Sources, scene, app));

            // Either type can come from a file operation that meets a folder, so both count.
            Assert.True(failure is IOException or UnauthorizedAccessException, failure.ToString());
            Assert.Equal(earlier, File.ReadAllBytes(target));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
