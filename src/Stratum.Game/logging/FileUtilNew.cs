using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Logging;

/// <summary>
/// Where the game's files live. On the desktop the writable data folder is the engine's <see cref="DataFolder"/>
/// and the packaged-assets path is <see cref="PackagedResources.Root"/>; both are given with forward slashes.
/// </summary>
public static class FileUtilNew
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public IPlatformData? platformData;
        public string editorProjectPath = "";
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Block size of <see cref="CopyStream"/>.</summary>
    public const int CopyBlockSize = 32768;

    private static IPlatformData? platformData { get => W.platformData; set => W.platformData = value; }
    private static string editorProjectPath { get => W.editorProjectPath; set => W.editorProjectPath = value; }

    /// <summary>The writable data folder (no trailing slash). The engine fixes it once at start-up.</summary>
    public static string GetLocalPath() => StringTools.ChangePathFormat(Path.TrimEndingDirectorySeparator(DataFolder.Path));

    /// <summary>The writable data folder; every file the game writes lies below it.</summary>
    public static string GetPersisitPath() => GetLocalPath();

    /// <summary>The packaged-assets folder (no trailing slash).</summary>
    public static string GetStreamingPath() =>
        StringTools.ChangePathFormat(Path.TrimEndingDirectorySeparator(Path.GetFullPath(PackagedResources.Root)));

    /// <summary>"/data/data/" + package name + "/files", or "" without a package name (always off an Android device).</summary>
    public static string GetAppDownloadPath()
    {
        var package = GetPackageName();
        return package.Length == 0 ? "" : "/data/data/" + package + "/files";
    }

    /// <summary>The Android external-storage files folder; "" where there is no such storage (the desktop).</summary>
    public static string InternalGetPersistentDataPath() => "";

    /// <summary>The Android package name; "" where there is no Android activity (the desktop).</summary>
    public static string GetPackageName() => "";

    /// <summary>Registers a platform-data provider; the path rules do not consult it.</summary>
    public static void ResetPlatformData(IPlatformData? data) => platformData = data;

    /// <summary>The registered platform-data provider, if any.</summary>
    public static IPlatformData? PlatformData => platformData;

    /// <summary>
    /// A URL for a file: a name that is not an existing file is taken below the packaged-assets folder; a result that
    /// already holds "://" is returned as it is; otherwise "file://" before a path starting with "/", else "file:///".
    /// </summary>
    public static string GetFilePath(string fn)
    {
        if (!File.Exists(fn))
        {
            fn = GetStreamingPath() + fn;
            if (fn.Contains("://", StringComparison.Ordinal)) return fn;
        }
        return FileUrl(fn);
    }

    /// <summary><paramref name="url"/> when it holds "://", else the file URL of <see cref="GetFilePath"/>'s prefix rule.</summary>
    public static string AdjustWWWUrl(string url) => url.Contains("://", StringComparison.Ordinal) ? url : FileUrl(url);

    private static string FileUrl(string path) => path.StartsWith('/') ? "file://" + path : "file:///" + path;

    /// <summary>Copies <paramref name="input"/> to <paramref name="output"/> in 32768-byte blocks until the input ends.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[CopyBlockSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
    }

    /// <summary>The application folder cut before its last "Assets" (development use); the whole folder when there is none.</summary>
    public static string GetEditorProjectPath()
    {
        if (editorProjectPath.Length == 0)
        {
            var app = StringTools.ChangePathFormat(AppContext.BaseDirectory);
            var cut = app.LastIndexOf("Assets", StringComparison.Ordinal);
            editorProjectPath = cut < 0 ? app : app[..cut];
        }
        return editorProjectPath;
    }
}
