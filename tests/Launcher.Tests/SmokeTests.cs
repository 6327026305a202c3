/*
 * Proves the tests compile and load against Engine; typeof itself is never null.
 */
namespace Launcher.Tests;

public class SmokeTests
{
    [Fact]
    public void LauncherReferencesEngine() => Assert.NotNull(typeof(Engine.Hosting.IAsyncOperation));
}
