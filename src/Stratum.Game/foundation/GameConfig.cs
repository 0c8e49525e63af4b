/*
 * Holds settable URL and version values per world, so that one world's settings do not show up in
 * another. The static properties store nothing themselves: each get or set goes through W, which
 * fetches the ambient world's WorldState, creating it on first use, and then touches the field of
 * the same name. Nothing is loaded or checked here, so a value reads as its field's initial value
 * until a caller assigns it in that world. The path constants stand outside this scheme and are
 * the same in every world.
 */
namespace Stratum.Foundation;

/// <summary>URL and version values of the framework's online resources; nothing in this game sets or reads them.</summary>
public static class GameConfig
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        /// <summary>
        /// Null until assigned in this world, so a reader must handle null.
        /// </summary>
        public string? resBaseUrl;
        public string? appBaseUrl;
        public string? srvListUrl;
        public string? dataBaseUrl;
        public string? upbyteUrl;
        public string? downbyteUrl;
        public string? dbBaseUrl;
        public string? baseUrl;
        public string? mineUrl;
        public string? selectzoneUrl;
        public string? getzonesUrl;
        public string? noticUrl;
        public string? testCdnUrl;
        public string? testPhpUrl;
        public string? phpUrl;
        public string? commUrl;
        public string? serverUrl;
        public string[]? baseUrlArr;
        /// <summary>
        /// Starts at 0, so an unset version cannot be told from one set to 0; it is also
        /// independent of resVer, and setting one leaves the other unchanged.
        /// </summary>
        public int resVersion;
        public bool LuaEncode;
        public string appVer = "";
        public string resVer = "";
        public string uiVer = "";
    }

    /// <summary>
    /// Looked up afresh on each access; caching the result in a static field would tie all worlds
    /// to the first one's state.
    /// </summary>
    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string assetBase = "";
    public const string modelBase = "/res/model";
    public const string mapBase = "/res/map";

    public static string? resBaseUrl { get => W.resBaseUrl; set => W.resBaseUrl = value; }
    public static string? appBaseUrl { get => W.appBaseUrl; set => W.appBaseUrl = value; }
    public static string? srvListUrl { get => W.srvListUrl; set => W.srvListUrl = value; }
    public static string? dataBaseUrl { get => W.dataBaseUrl; set => W.dataBaseUrl = value; }
    public static string? upbyteUrl { get => W.upbyteUrl; set => W.upbyteUrl = value; }
    public static string? downbyteUrl { get => W.downbyteUrl; set => W.downbyteUrl = value; }
    public static string? dbBaseUrl { get => W.dbBaseUrl; set => W.dbBaseUrl = value; }
    public static string? baseUrl { get => W.baseUrl; set => W.baseUrl = value; }
    public static string? mineUrl { get => W.mineUrl; set => W.mineUrl = value; }
    public static string? selectzoneUrl { get => W.selectzoneUrl; set => W.selectzoneUrl = value; }
    public static string? getzonesUrl { get => W.getzonesUrl; set => W.getzonesUrl = value; }
    public static string? noticUrl { get => W.noticUrl; set => W.noticUrl = value; }
    public static string? testCdnUrl { get => W.testCdnUrl; set => W.testCdnUrl = value; }
    public static string? testPhpUrl { get => W.testPhpUrl; set => W.testPhpUrl = value; }
    public static string? phpUrl { get => W.phpUrl; set => W.phpUrl = value; }
    public static string? commUrl { get => W.commUrl; set => W.commUrl = value; }
    public static string? serverUrl { get => W.serverUrl; set => W.serverUrl = value; }
    /// <summary>
    /// Hands out the stored array itself, so changing an element changes it for every reader in the
    /// same world.
    /// </summary>
    public static string[]? baseUrlArr { get => W.baseUrlArr; set => W.baseUrlArr = value; }
    public static int resVersion { get => W.resVersion; set => W.resVersion = value; }
    public static bool LuaEncode { get => W.LuaEncode; set => W.LuaEncode = value; }
    public static string appVer { get => W.appVer; set => W.appVer = value; }
    public static string resVer { get => W.resVer; set => W.resVer = value; }
    public static string uiVer { get => W.uiVer; set => W.uiVer = value; }
}
