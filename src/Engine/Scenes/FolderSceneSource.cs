namespace Engine.Scenes;

/// <summary>Scenes stored as "&lt;name&gt;.scene.json" in one folder.</summary>
public sealed class FolderSceneSource : ISceneSource
{
    public FolderSceneSource(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    public SceneDocument? FindScene(string name)
    {
        // A scene name is a plain file name, never a path out of the folder.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name == "." || name == "..")
        {
            return null;
        }

        string path = Path.Combine(Folder, name + ".scene.json");
        return File.Exists(path) ? SceneDocument.Load(path) : null;
    }
}
