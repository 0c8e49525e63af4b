namespace Stratum.Foundation;

/// <summary>The framework's asset-loading interface; <see cref="PackagedAssetLoader"/> serves it on the desktop.</summary>
public interface IAssetLoader
{
    object? LoadAssetSync(string assetBundleName, string assetName, Type type);

    object? LoadUISprite(string assetBundleName, string assetName);

    object? LoadUI(string assetBundleName, string assetName, Type type);

    object? loadUIObject(string assetBundleName, string assetName, Type type);

    void UnloadUnusedAssets();
}
