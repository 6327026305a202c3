/*
 * Fails if the Engine assembly cannot be loaded or is renamed.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.Equal("Engine", typeof(Engine.Hosting.IAsyncOperation).Assembly.GetName().Name);
}
