namespace Stratum.Foundation;

/// <summary>
/// The launch switches and ids read from "/config/AppConfig.txt" by <see cref="InitConfig"/>. In this game
/// <see cref="isDebug"/> takes effect (the log level mask); the rest are stored for the framework.
/// <see cref="secretKey"/> and <see cref="appkey"/> are credentials: they come from the file only and are never logged.
/// </summary>
public static class AppConfig
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public bool noUpdate;
        public bool useLocalUrl;
        public bool useInsideData;
        public bool useOutsideResource;
        public bool useOutsideData;
        public bool useOutsideLua;
        public bool useOutsideUI;
        public bool encryptPath = true;
        public bool useInsideUI;
        public bool ShowFPS;
        public bool isDebug;
        public bool useSDK = true;
        public bool testApp;
        public bool SDKInit;
        public int testPTID;
        public bool noServiceState;
        public string channelName = "";
        public string channelId = "";
        public string gameId = "";
        public string subGameId = "";
        public string productId = "";
        public string secretKey = "";
        public string appid = "";
        public string appkey = "";
        public string isMusicingMusicing = "0";
        public int intJHSDK;
        public string localVer = "";
        public bool debugLua;
        public int initBrightness;
        public bool dynamicScene = true;
        public bool isLowMemroy;
        public int testDownRate;
        public bool destroyNoneVisSceneObj;
        public bool testMap;
        public string appConfigTestCdn = "";
        public string adNetwork = "";
        public bool adAutoClose;
        public string backendUrl = "";
        public string backendTitleId = "";
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static bool noUpdate { get => W.noUpdate; set => W.noUpdate = value; }
    public static bool useLocalUrl { get => W.useLocalUrl; set => W.useLocalUrl = value; }
    public static bool useInsideData { get => W.useInsideData; set => W.useInsideData = value; }
    public static bool useOutsideResource { get => W.useOutsideResource; set => W.useOutsideResource = value; }
    public static bool useOutsideData { get => W.useOutsideData; set => W.useOutsideData = value; }
    public static bool useOutsideLua { get => W.useOutsideLua; set => W.useOutsideLua = value; }
    public static bool useOutsideUI { get => W.useOutsideUI; set => W.useOutsideUI = value; }
    public static bool encryptPath { get => W.encryptPath; set => W.encryptPath = value; }
    public static bool useInsideUI { get => W.useInsideUI; set => W.useInsideUI = value; }
    public static bool ShowFPS { get => W.ShowFPS; set => W.ShowFPS = value; }
    public static bool isDebug { get => W.isDebug; set => W.isDebug = value; }
    public static bool useSDK { get => W.useSDK; set => W.useSDK = value; }
    public static bool testApp { get => W.testApp; set => W.testApp = value; }
    public static bool SDKInit { get => W.SDKInit; set => W.SDKInit = value; }
    public static int testPTID { get => W.testPTID; set => W.testPTID = value; }
    public static bool noServiceState { get => W.noServiceState; set => W.noServiceState = value; }
    public static string channelName { get => W.channelName; set => W.channelName = value; }
    public static string channelId { get => W.channelId; set => W.channelId = value; }
    public static string gameId { get => W.gameId; set => W.gameId = value; }
    public static string subGameId { get => W.subGameId; set => W.subGameId = value; }
    public static string productId { get => W.productId; set => W.productId = value; }
    public static string secretKey { get => W.secretKey; set => W.secretKey = value; }
    public static string appid { get => W.appid; set => W.appid = value; }
    public static string appkey { get => W.appkey; set => W.appkey = value; }
    public static string isMusicingMusicing { get => W.isMusicingMusicing; set => W.isMusicingMusicing = value; }
    public static int intJHSDK { get => W.intJHSDK; set => W.intJHSDK = value; }
    public static string localVer { get => W.localVer; set => W.localVer = value; }
    public static bool debugLua { get => W.debugLua; set => W.debugLua = value; }
    public static int initBrightness { get => W.initBrightness; set => W.initBrightness = value; }
    public static bool dynamicScene { get => W.dynamicScene; set => W.dynamicScene = value; }
    public static bool isLowMemroy { get => W.isLowMemroy; set => W.isLowMemroy = value; }
    public static int testDownRate { get => W.testDownRate; set => W.testDownRate = value; }
    public static bool destroyNoneVisSceneObj { get => W.destroyNoneVisSceneObj; set => W.destroyNoneVisSceneObj = value; }
    public static bool testMap { get => W.testMap; set => W.testMap = value; }
    public static string appConfigTestCdn { get => W.appConfigTestCdn; set => W.appConfigTestCdn = value; }

    /// <summary>The back-end server's address (launch key "backendUrl"); empty: STRATUM_BACKEND_URL, else the embedded back-end.</summary>
    public static string backendUrl { get => W.backendUrl; set => W.backendUrl = value; }

    /// <summary>The title id the back-end logins carry (launch key "backendTitleId"); empty: "Stratum".</summary>
    public static string backendTitleId { get => W.backendTitleId; set => W.backendTitleId = value; }

    /// <summary>The local ad network's profile (fill, nofill, error, slow, cachedlate, offline); "" is fill.</summary>
    public static string adNetwork { get => W.adNetwork; set => W.adNetwork = value; }
    /// <summary>Ads complete and close by themselves after their countdown.</summary>
    public static bool adAutoClose { get => W.adAutoClose; set => W.adAutoClose = value; }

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
        adAutoClose = false;
    }
}
