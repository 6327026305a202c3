using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>A scene's objects built from its document and not yet loaded: nothing in it has woken.</summary>
public sealed class BuiltScene
{
    internal BuiltScene(EngineHost host, Scene scene, List<SceneObject> roots)
    {
        Host = host;
        Scene = scene;
        Roots = roots;
    }

    public Scene Scene { get; }

    internal EngineHost Host { get; }

    internal List<SceneObject> Roots { get; }

    internal bool Loaded { get; set; }
}
