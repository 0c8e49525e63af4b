using Stratum.Engine;

namespace Stratum.Foundation;

/// <summary>
/// The framework's asset loader on the desktop: assets are the packaged files (by bundle folder and name) and the
/// sprites the game registers at start-up. Loaded files are kept until <see cref="UnloadUnusedAssets"/>. The game
/// builds its interface in code, so there are no packaged interface objects: asking for one gives none.
/// </summary>
public sealed class PackagedAssetLoader : IAssetLoader
{
    /// <summary>The shared instance the injector hands out.</summary>
    public static PackagedAssetLoader Instance { get; } = new();

    private readonly Dictionary<(string, Type), object> loaded = new();
    private readonly object gate = new();

    private PackagedAssetLoader() { }

    /// <summary>
    /// The packaged file <paramref name="assetBundleName"/>/<paramref name="assetName"/> as text (<see cref="string"/>)
    /// or bytes (<see cref="byte"/>[]), or the registered sprite of that name (<see cref="Sprite"/>); none when it does
    /// not exist, the type is another, or the name leaves the assets folder.
    /// </summary>
    public object? LoadAssetSync(string assetBundleName, string assetName, Type type)
    {
        if (type == typeof(Sprite)) return LoadUISprite(assetBundleName, assetName);
        if (type != typeof(string) && type != typeof(byte[])) return null;
        var name = string.IsNullOrEmpty(assetBundleName) ? assetName : assetBundleName.TrimEnd('/') + "/" + assetName;
        lock (gate)
        {
            if (loaded.TryGetValue((name, type), out var cached)) return cached;
            object? value = type == typeof(string) ? PackagedResources.LoadText(name) : PackagedResources.LoadBytes(name);
            if (value != null) loaded[(name, type)] = value;
            return value;
        }
    }

    /// <summary>The registered sprite named <paramref name="assetName"/> (sprites have no bundles here); none when unknown.</summary>
    public object? LoadUISprite(string assetBundleName, string assetName) =>
        SpriteLibrary.TryGet(assetName, out var sprite) ? sprite : null;

    /// <summary>None: the interface is built in code, not loaded.</summary>
    public object? LoadUI(string assetBundleName, string assetName, Type type) => null;

    /// <summary>None: the interface is built in code, not loaded.</summary>
    public object? loadUIObject(string assetBundleName, string assetName, Type type) => null;

    /// <summary>Forgets the loaded files; the next load reads them again.</summary>
    public void UnloadUnusedAssets()
    {
        lock (gate) loaded.Clear();
    }
}
