using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>A background scene load: progress from 0 to exactly 1, done once the scene is loaded and awake.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string name, bool additive)
    {
        SceneName = name;
        Additive = additive;
    }

    /// <summary>Raised on the main thread once the operation is done (loaded or failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    public string SceneName { get; }

    public bool Additive { get; }

    public bool IsDone { get; private set; }

    public float Progress { get; internal set; }

    /// <summary>The loaded scene; null until done or when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; private set; }

    internal SceneDocument? Document { get; set; }

    internal int Stage { get; set; }

    internal void Finish(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
