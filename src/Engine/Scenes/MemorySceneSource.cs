/*
 * Keeps documents in a dictionary under their own names, compared ordinally, so adding a second
 * document of the same name replaces the first.
 */
namespace Engine.Scenes;

/// <summary>Scenes handed over as documents (tests, built content).</summary>
public sealed class MemorySceneSource : ISceneSource
{
    private readonly Dictionary<string, SceneDocument> _scenes = new(StringComparer.Ordinal);

    public void Add(SceneDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        _scenes[document.Name] = document;
    }

    public SceneDocument? FindScene(string name) => _scenes.GetValueOrDefault(name);
}
