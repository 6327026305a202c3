namespace Engine.Scenes;

/// <summary>Somewhere scenes can be found by name: a folder of files, an asset package.</summary>
public interface ISceneSource
{
    /// <summary>The document of the scene of that name, or null when this source has none.</summary>
    SceneDocument? FindScene(string name);
}
