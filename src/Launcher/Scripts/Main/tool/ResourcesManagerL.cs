using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;

/// <summary>
/// Takes assets out of asset packages: a package's cached copy before the one installed with the application,
/// its dependencies first as the installed dependency manifest lists them. Opened packages stay open, counted,
/// until <see cref="Clear"/>.
/// </summary>
public class ResourcesManagerL : Behaviour
{
    private const string ManifestAssetName = "AssetBundleManifest";
    private const string ShaderVariantsName = "autovar";
    private const int VariantsPerFrame = 5;

    private List<DependencyManifest>? assetbundleMainfest;
    private Dictionary<string, LoadedAssetBundle> loadedAssetbundles;
#pragma warning disable CS0169, CS0649 // kept empty: packages open synchronously
    private IAsyncOperation? async;
#pragma warning restore CS0169, CS0649
    private List<AssetPackage>? mainBundle;

    public ResourcesManagerL()
    {
        loadedAssetbundles = new Dictionary<string, LoadedAssetBundle>();
    }

    /// <summary>Every package opened since the last clear, by the name it was asked for.</summary>
    internal IReadOnlyDictionary<string, LoadedAssetBundle> LoadedBundles => loadedAssetbundles;

    /// <summary>The dependency manifests asked in turn; null before <see cref="Init"/>.</summary>
    internal List<DependencyManifest>? Manifests => assetbundleMainfest;

    /// <summary>The packages still open, in the order they were opened.</summary>
    internal IEnumerable<AssetPackage> OpenPackages =>
        loadedAssetbundles.Values.Select(b => b.AssetBundle).Where(p => p.IsLoaded);

    protected override void OnWake()
    {
        // Scenes inside opened packages ("scene/game_main") become loadable by name.
        Host.Scenes.RegisterSceneSource(new PackageSceneSource(this));
    }

    public void Init()
    {
        if (IsEditorDebug())
        {
            return;
        }

        assetbundleMainfest = new List<DependencyManifest>();
        mainBundle = new List<AssetPackage>();
        // Only the installed application's manifest counts; a cached copy is never read.
        string path = Util.StreamingAssets() + GameData.Instance.AppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".1";
        AssetPackage? package = AssetPackage.Open(path);
        if (package == null)
        {
            return;
        }

        DependencyManifest? manifest;
        try
        {
            manifest = package.LoadDependencyManifest(ManifestAssetName)
                ?? throw new InvalidDataException("Asset package '" + path + "' has no asset '" + ManifestAssetName + "'.");
        }
        catch
        {
            package.Unload(false);
            throw;
        }

        Util.Log(path + ":" + ManifestAssetName);
        mainBundle.Add(package);
        assetbundleMainfest.Add(manifest);
    }

    /// <summary>The asset at an object path ("ui/wait": package "ui/wait", asset "wait"), or null when the package lacks it.</summary>
    /// <exception cref="IOException">The package, or one it depends on, did not open.</exception>
    public object? LoadObject(string name, bool debugerror = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        Util.Log(name);
        if (IsEditorDebug())
        {
            return null;
        }

        AssetPackage package = LoadAssetBundle(name);
        return PackageAssets.Load(package, name.Substring(name.LastIndexOf('/') + 1));
    }

    /// <exception cref="IOException">The package, or one it depends on, did not open.</exception>
    public AssetPackage LoadAssetBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (string dependency in GetAllDependencies(name))
        {
            LoadRealBundle(dependency);
        }

        LoadRealBundle(name);
        if (!loadedAssetbundles.TryGetValue(name, out LoadedAssetBundle? loaded))
        {
            throw new IOException("Asset package '" + name + "' is not open: it did not open from '"
                + CachePath(name) + "' or '" + PackagedPath(name) + "'.");
        }

        return loaded.AssetBundle;
    }

    /// <summary>The last non-empty answer of the manifests; empty without one.</summary>
    public string[] GetAllDependencies(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        IReadOnlyList<string> result = [];
        if (assetbundleMainfest != null)
        {
            foreach (DependencyManifest manifest in assetbundleMainfest)
            {
                IReadOnlyList<string> answer = manifest.GetAllDependencies(name);
                if (answer.Count > 0)
                {
                    result = answer;
                }
            }
        }

        return result.ToArray();
    }

    /// <summary>A copy of the object template at <paramref name="name"/>; null when the asset is no template.</summary>
    public SceneObject? InstanceObject(string name, SceneObject? parent)
    {
        if (LoadObject(name) is not ObjectTemplate template)
        {
            return null;
        }

        SceneObject copy = template.Instantiate(Host, null);
        if (parent != null)
        {
            copy.Transform.SetParent(parent.Transform, keepWorldPosition: false);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }

        return copy;
    }

    /// <summary>
    /// Warms the shader variants of "autovar" a few a frame; <paramref name="action"/> gets (warmed, total) after
    /// every frame. Completes at once without the asset.
    /// </summary>
    public async Task WarmUp(Action<long, long> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        object? asset = LoadObject(ShaderVariantsName);
        if (asset == null)
        {
            return;
        }

        if (asset is not ShaderVariantCollection variants)
        {
            throw new InvalidDataException("Asset '" + ShaderVariantsName + "' is " + asset.GetType().Name + ", not a shader-variant collection.");
        }

        // Each step after a frame then runs on the main thread in the host's drain of that frame, whoever called;
        // the caller's own context comes back when this method first returns.
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        EngineHost host = Host;
        bool allWarm;
        do
        {
            allWarm = variants.WarmUp(VariantsPerFrame);
            await host.NextFrame();
            action(variants.WarmedVariantCount, variants.VariantCount);
        }
        while (!allWarm);
    }

    /// <summary>Closes every package, keeping the assets already taken; the manifests are not opened again.</summary>
    public void Clear()
    {
        foreach (LoadedAssetBundle loaded in loadedAssetbundles.Values)
        {
            if (loaded.AssetBundle.IsLoaded)
            {
                loaded.AssetBundle.Unload(false);
            }
        }

        loadedAssetbundles.Clear();
        if (mainBundle != null)
        {
            foreach (AssetPackage package in mainBundle)
            {
                package.Unload(false);
            }

            mainBundle.Clear();
        }

        assetbundleMainfest?.Clear();
    }

    private void LoadRealBundle(string name)
    {
        if (loadedAssetbundles.TryGetValue(name, out LoadedAssetBundle? known))
        {
            known.ReferencedCount++;
            return;
        }

        try
        {
            string cached = CachePath(name);
            if (File.Exists(cached))
            {
                // A cached copy that does not open is not replaced by the installed one.
                AssetPackage? fromCache = AssetPackage.Open(cached);
                if (fromCache != null)
                {
                    loadedAssetbundles.Add(name, new LoadedAssetBundle(fromCache));
                }

                return;
            }

            AssetPackage? packaged = AssetPackage.Open(PackagedPath(name));
            if (packaged != null)
            {
                loadedAssetbundles.Add(name, new LoadedAssetBundle(packaged));
            }
            else
            {
                Util.Log(name);
            }
        }
        catch (Exception e)
        {
            Util.LogError(Environment.CurrentManagedThreadId + ":" + Util.Describe(e));
            loadedAssetbundles.Remove(name);
        }
    }

    private static string CachePath(string name) => Util.DataPath + name.ToLowerInvariant();

    private static string PackagedPath(string name) => Util.StreamingAssets() + name.ToLowerInvariant();

    private bool IsEditorDebug() => Host.Environment.IsEditor && AppConst.DebugMode;
}
