namespace Stratum.Engine;

/// <summary>
/// The settings store as scene code uses it. The host opens the store ("settings.db" in the data folder) at start;
/// until then (or after <see cref="Close"/>) it opens the data folder's store on first use.
/// </summary>
public static class PlayerPrefs
{
    // The world's open store; disposed with the world's services.
    private sealed class Open : IDisposable
    {
        public SettingsStore? store;
        public void Dispose() => store?.Dispose();
    }

    private static Open Own => World.Ambient.Services.GetOrAdd(() => new Open());

    public static SettingsStore Store
    {
        get
        {
            var own = Own;
            lock (own) return own.store ??= new SettingsStore(Path.Combine(DataFolder.Path, "settings.db"));
        }
    }

    /// <summary>Uses the given store from now on (hosts and tests).</summary>
    public static void Use(SettingsStore? settings)
    {
        var own = Own;
        lock (own)
        {
            if (!ReferenceEquals(own.store, settings)) own.store?.Dispose();
            own.store = settings;
        }
    }

    /// <summary>Closes the store; the next use reopens the data folder's store.</summary>
    public static void Close() => Use(null);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Stores a string given as UTF-8 bytes; see <see cref="SettingsStore.SetString(string, ReadOnlySpan{byte})"/>.</summary>
    public static void SetString(string key, ReadOnlySpan<byte> utf8) => Store.SetString(key, utf8);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
