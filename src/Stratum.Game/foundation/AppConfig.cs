namespace Stratum.Foundation;

/// <summary>
/// The launch switches and ids read from "/config/AppConfig.txt" by <see cref="InitConfig"/>. In this game
/// <see cref="isDebug"/> takes effect (the log level mask); the rest are stored for the framework.
/// <see cref="secretKey"/> and <see cref="appkey"/> are credentials: they come from the file only and are never logged.
/// </summary>
public static class AppConfig
{
    public static bool noUpdate;
    public static bool useLocalUrl;
    public static bool useInsideData;
    public static bool useOutsideResource;
    public static bool useOutsideData;
    public static bool useOutsideLua;
    public static bool useOutsideUI;
    public static bool encryptPath = true;
    public static bool useInsideUI;
    public static bool ShowFPS;
    public static bool isDebug;
    public static bool useSDK = true;
    public static bool testApp;
    public static bool SDKInit;
    public static int testPTID;
    public static bool noServiceState;
    public static string channelName = "";
    public static string channelId = "";
    public static string gameId = "";
    public static string subGameId = "";
    public static string productId = "";
    public static string secretKey = "";
    public static string appid = "";
    public static string appkey = "";
    public static string isMusicingMusicing = "0";
    public static int intJHSDK;
    public static string localVer = "";
    public static bool debugLua;
    public static int initBrightness;
    public static bool dynamicScene = true;
    public static bool isLowMemroy;
    public static int testDownRate;
    public static bool destroyNoneVisSceneObj;
    public static bool testMap;
    public static string appConfigTestCdn = "";

    /// <summary>The back-end server's address (launch key "backendUrl"); empty: STRATUM_BACKEND_URL, else the embedded back-end.</summary>
    public static string backendUrl = "";

    /// <summary>The title id the back-end logins carry (launch key "backendTitleId"); empty: "Stratum".</summary>
    public static string backendTitleId = "";

    /// <summary>The local ad network's profile (fill, nofill, error, slow, cachedlate, offline); "" is fill.</summary>
    public static string adNetwork = "";
    /// <summary>Ads complete and close by themselves after their countdown.</summary>
    public static bool adAutoClose;
    /// <summary>The ad units' test mode: every request succeeds on the next frame without an ad.</summary>
    public static bool isDebugTest;

    /// <summary>Always false on this platform.</summary>
    public static bool EDITOR_DEBUG => false;

    /// <summary>Puts every value back to its built-in default (tests, and a host that restarts the game in-process).</summary>
    public static void ResetToDefaults()
    {
        noUpdate = useLocalUrl = useInsideData = useOutsideResource = useOutsideData = useOutsideLua = useOutsideUI = false;
        encryptPath = true;
        useInsideUI = ShowFPS = isDebug = false;
        useSDK = true;
        testApp = SDKInit = noServiceState = false;
        testPTID = 0;
        channelName = channelId = gameId = subGameId = productId = secretKey = appid = appkey = "";
        isMusicingMusicing = "0";
        intJHSDK = 0;
        localVer = "";
        debugLua = false;
        initBrightness = 0;
        dynamicScene = true;
        isLowMemroy = false;
        testDownRate = 0;
        destroyNoneVisSceneObj = testMap = false;
        appConfigTestCdn = "";
        backendUrl = backendTitleId = "";
        adNetwork = "";
        adAutoClose = isDebugTest = false;
    }
}
