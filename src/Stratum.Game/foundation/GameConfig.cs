namespace Stratum.Foundation;

/// <summary>URL and version values of the framework's online resources; nothing in this game sets or reads them.</summary>
public static class GameConfig
{
    public const string assetBase = "";
    public const string modelBase = "/res/model";
    public const string mapBase = "/res/map";

    public static string? resBaseUrl;
    public static string? appBaseUrl;
    public static string? srvListUrl;
    public static string? dataBaseUrl;
    public static string? upbyteUrl;
    public static string? downbyteUrl;
    public static string? dbBaseUrl;
    public static string? baseUrl;
    public static string? mineUrl;
    public static string? selectzoneUrl;
    public static string? getzonesUrl;
    public static string? noticUrl;
    public static string? testCdnUrl;
    public static string? testPhpUrl;
    public static string? phpUrl;
    public static string? commUrl;
    public static string? serverUrl;
    public static string[]? baseUrlArr;
    public static int resVersion;
    public static bool LuaEncode;
    public static string appVer = "";
    public static string resVer = "";
    public static string uiVer = "";
}
