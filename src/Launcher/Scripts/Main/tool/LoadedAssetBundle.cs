using Engine.Assets;
using Engine.Hosting;

/// <summary>One package the resource manager opened, with how often it was asked for since.</summary>
public class LoadedAssetBundle
{
    public AssetPackage AssetBundle;
    public int ReferencedCount;
    public Task<AssetPackage>? DownLoadTask;
    public Task? LoadTask;
    public int DownLoadNum;
    public IAsyncOperation? assetBundleCreateRequest;

    public LoadedAssetBundle(AssetPackage assetBundle)
    {
        AssetBundle = assetBundle;
        ReferencedCount = 1;
        DownLoadNum = 3;
    }
}
