using Engine.Scenes;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    private BuiltInResources? _resources;

    /// <summary>Resources built into the application (not asset packages).</summary>
    public BuiltInResources BuiltInResources => _resources ??= new BuiltInResources();

    /// <summary>Drops built-in assets nothing holds, then collects unreferenced objects in full.</summary>
    public void ReleaseUnusedAssets()
    {
        BuiltInResources.ReleaseLoaded();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
