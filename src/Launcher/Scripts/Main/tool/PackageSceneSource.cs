using Engine.Assets;
using Engine.Scenes;

/// <summary>
/// Finds scenes in the packages the resource manager holds open, so a scene can be loaded by name once its
/// package was opened. Packages are searched in the order they were opened.
/// </summary>
public sealed class PackageSceneSource : ISceneSource
{
    private readonly ResourcesManagerL _owner;

    public PackageSceneSource(ResourcesManagerL owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    public SceneDocument? FindScene(string name)
    {
        if (string.IsNullOrEmpty(name) || !_owner.IsAlive)
        {
            return null;
        }

        foreach (AssetPackage package in _owner.OpenPackages)
        {
            SceneDocument? document = PackageAssets.LoadScene(package, name);
            if (document is not null)
            {
                return document;
            }
        }

        return null;
    }
}
