using System.Globalization;
using Stratum.Engine;
using Stratum.Logging;
using Stratum.Foundation.Timers;

namespace Stratum.Foundation;

/// <summary>
/// Launch component: at start it reads (or first creates) "/config/AppConfig.txt" under the data folder into
/// <see cref="AppConfig"/> and sets the logger's level mask. A failure during start-up is logged and never stops
/// the game from starting.
/// </summary>
public class InitConfig : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public InitConfig? _instance;
        public string resBaseUrl = "";
        public string dataBaseUrl = "";
        public int systemMemorySize = 2000;
        public bool _showDie;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Path of the launch configuration file below the data folder.</summary>
    public const string ConfigFile = "/config/AppConfig.txt";

    /// <summary>Name of the packaged default configuration (optional; the built-in text is used without it).</summary>
    public const string PackagedConfig = "AppConfig.txt";

    /// <summary>Written when neither the file nor the packaged default exists.</summary>
    public const string DefaultConfigText =
        "noUpdate false\r\nuseLocalUrl false\r\nuseOutsideResource false\r\nuseOutsideData false\r\nuseOutsideLua false\r\n" +
        "useOutsideUI false\r\nencryptPath false\r\nshowLogOnUI false\r\nShowFPS false\r\nnoDebug true\r\nuseSDK false";

    public const int LOW_MEMORY = 1500;

    public static InitConfig? _instance { get => W._instance; set => W._instance = value; }
    public static string resBaseUrl { get => W.resBaseUrl; set => W.resBaseUrl = value; }
    public static string dataBaseUrl { get => W.dataBaseUrl; set => W.dataBaseUrl = value; }

    /// <summary>Device memory in megabytes (replaced at start-up).</summary>
    public static int systemMemorySize { get => W.systemMemorySize; set => W.systemMemorySize = value; }

    public static bool _showDie { get => W._showDie; set => W._showDie = value; }

    public bool noUpdate;
    public bool useLocalUrl;
    public bool useLocalIP = true;
    public bool useInsideData = true;
    public bool useOutsideResource;
    public bool useOutsideData;
    public bool useOutsideLua;
    public bool useOutsideUI;
    public bool useInsideUI;
    public bool ShowLogOnUI;
    public bool ShowFPS;
    public bool isDebug;
    public bool useSdk;
    public bool showDie;
    public bool UseLocalLua;
    public float timeScale = 1.0f;
    public int testPtId;
    public bool noServiceState;
    public string encryptKey = "";
    public string verStr = "1.0.1";

    /// <summary>A <see cref="LanguageCSType"/> value, from the configuration key "LanguageType".</summary>
    public int LanguageType = 1;

    public Dictionary<string, string> versonTranslateDict = new();

    public InitConfig()
    {
        InjectorFactory.Instance.Bind<ILoggerHelper, LoggerAdapter>();
        // The single-instance screen components inject an asset loader as well.
        InjectorFactory.Instance.Bind<IAssetLoader, PackagedAssetLoader>();
    }

    /// <summary>The running component; before one is recorded, the first one found in the scene.</summary>
    public static InitConfig? Instance
    {
        get
        {
            if (_instance) return _instance;
            var world = World.Current;
            if (world is null) return null;
            foreach (var go in world.AllObjects())
            {
                var found = go.GetComponent<InitConfig>();
                if (found) return found;
            }
            return null;
        }
    }

    protected override void Start()
    {
        try
        {
            LoggerHelper.Debug("testload  InitConfig start tm:" + GameSeconds(), false);
            _instance = this;
            CheckConfig();
            LoggerHelper.CurrentLogLevels = AppConfig.isDebug ? 63 : 62;
            CheckSystemInfo();
        }
        catch (Exception e)
        {
            // An unreadable line stops the configuration there (earlier lines stay applied); the game starts anyway.
            LoggerHelper.Error("InitConfig start-up stopped: " + e.Message, false);
        }
    }

    /// <summary>Reads the launch configuration between two timing lines.</summary>
    public void CheckConfig()
    {
        LoggerHelper.Debug("testload  CheckConfig end tm:" + GameSeconds(), false);
        ReadConfigOutside();
        LoggerHelper.Debug("testload  ReadConfigOutside end tm:" + GameSeconds(), false);
    }

    /// <summary>Reads the configuration again.</summary>
    public void ResetAllConfig() => ReadConfigOutside();

    /// <summary>
    /// Creates the file when it is missing (a failure to write it is ignored), then applies its lines. An empty or
    /// absent file leaves every value at its default. A bad integer value throws <see cref="FormatException"/> after
    /// the lines before it were applied.
    /// </summary>
    public void ReadConfigOutside()
    {
        var path = FileUtilNew.GetPersisitPath() + ConfigFile;
        if (!FileManager.IsFileExists(path))
        {
            try
            {
                CreateConfigOutSide(path);
            }
            catch (Exception)
            {
                // Without the file every value keeps its default.
            }
        }
        var text = FileManager.ReadFileText(path);
        if (text.Length == 0) return;
        AppConfig.useInsideUI = false;
        ApplyConfigText(text);
    }

    /// <summary>
    /// Writes the packaged default configuration to <paramref name="path"/>, or the built-in default text (after the
    /// console error "找不到AppConfig配置") when there is none. The file is readable by its owner only.
    /// </summary>
    public static void CreateConfigOutSide(string path)
    {
        var packaged = PackagedResources.LoadText(PackagedConfig);
        if (packaged is null)
        {
            ConsoleLog.LogError("找不到AppConfig配置");
            packaged = DefaultConfigText;
        }
        FileManager.SaveFileOwnerOnly(path, packaged);
    }

    /// <summary>
    /// Applies configuration lines in order: trimmed, split at single spaces, key = first piece (exact), value = the
    /// trimmed second piece. Values are never logged: some are credentials.
    /// </summary>
    public void ApplyConfigText(string text)
    {
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var pieces = lines[n].Trim().Split(' ');
            if (pieces.Length < 2) continue;
            ApplyValue(pieces[0], pieces[1].Trim(), n + 1);
        }
    }

    private void ApplyValue(string key, string value, int lineNumber)
    {
        var flag = value == "true";
        switch (key)
        {
            case "noUpdate": AppConfig.noUpdate = flag; break;
            case "useLocalUrl": AppConfig.useLocalUrl = flag; break;
            case "useOutsideResource": AppConfig.useOutsideResource = flag; break;
            case "useOutsideData": AppConfig.useOutsideData = flag; break;
            case "useOutsideLua": AppConfig.useOutsideLua = flag; break;
            case "useOutsideUI": AppConfig.useOutsideUI = flag; break;
            case "encryptPath": AppConfig.encryptPath = flag; break;
            case "showLogOnUI": LoggerHelper.ShowLogLocal = flag; break;
            case "ShowFPS": AppConfig.ShowFPS = flag; break;
            case "isDebug": AppConfig.isDebug = flag; break;
            case "useSDK": AppConfig.useSDK = flag; break;
            case "testApp": AppConfig.testApp = flag; break;
            case "noServiceState": AppConfig.noServiceState = flag; break;
            case "adAutoClose": AppConfig.adAutoClose = flag; break;
            case "adNetwork": AppConfig.adNetwork = value; break;

            case "testPTID": if (value.Length > 0) AppConfig.testPTID = ParseInt(key, value, lineNumber); break;
            case "testDownRate": if (value.Length > 0) AppConfig.testDownRate = ParseInt(key, value, lineNumber); break;
            case "LanguageType": if (value.Length > 0) LanguageType = ParseInt(key, value, lineNumber); break;

            case "appkey": if (value.Length > 0) AppConfig.appkey = value; break;
            case "secretKey": if (value.Length > 0) AppConfig.secretKey = value; break;
            case "appid": if (value.Length > 0) AppConfig.appid = value; break;
            case "gameId": if (value.Length > 0) AppConfig.gameId = value; break;
            case "productId": if (value.Length > 0) AppConfig.productId = value; break;
            case "channelId": if (value.Length > 0) AppConfig.channelId = value; break;
            case "subGameId": if (value.Length > 0) AppConfig.subGameId = value; break;
            case "testCdn": if (value.Length > 0) AppConfig.appConfigTestCdn = value; break;
            case "testEncryptKey": if (value.Length > 0) CommonUtil.SetKey(value); break;

            // Settings of this game's own: the error-report endpoint, the key of the string tools' text cipher and the time server.
            case "reportUrl": if (value.Length > 0) LoggerHelper.ReportUrl = value; break;
            case "stringEncryptKey": if (value.Length > 0) SetStringKey(value, lineNumber); break;
            case "netTimeServer": if (value.Length > 0) NetTime.server = value; break;
            case "netTimePort": if (value.Length > 0) SetTimePort(value, lineNumber); break;
            case "backendUrl": if (value.Length > 0) AppConfig.backendUrl = value; break;
            case "backendTitleId": if (value.Length > 0) AppConfig.backendTitleId = value; break;
        }
    }

    private static void SetTimePort(string value, int lineNumber)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535) NetTime.port = port;
        else ConsoleLog.LogError($"{ConfigFile} line {lineNumber}: 'netTimePort' needs a port from 1 to 65535; the port was not changed");
    }

    private static int ParseInt(string key, string value, int lineNumber)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result)) return result;
        throw new FormatException($"{ConfigFile} line {lineNumber}: the value of '{key}' is not a 32-bit integer; later lines were not read");
    }

    private static void SetStringKey(string value, int lineNumber)
    {
        if (value.Length == 4) StringTools.encryptKey = value;
        else ConsoleLog.LogError($"{ConfigFile} line {lineNumber}: 'stringEncryptKey' needs 4 characters; the key was not changed");
    }

    /// <summary>Records the device memory in megabytes in <see cref="systemMemorySize"/>.</summary>
    public void CheckSystemInfo() => systemMemorySize = DeviceInfo.SystemMemorySizeMb;

    /// <summary>
    /// The alternative source: copies this component's preset switches into <see cref="AppConfig"/> and the logger.
    /// Nothing in this game calls it.
    /// </summary>
    public void ReadConfigInside()
    {
        AppConfig.noUpdate = noUpdate;
        AppConfig.useLocalUrl = useLocalUrl;
        AppConfig.useInsideData = useInsideData;
        AppConfig.useOutsideResource = useOutsideResource;
        AppConfig.useOutsideData = useOutsideData;
        AppConfig.useOutsideLua = useOutsideLua;
        AppConfig.useOutsideUI = useOutsideUI;
        AppConfig.useInsideUI = useInsideUI;
        AppConfig.ShowFPS = ShowFPS;
        AppConfig.isDebug = isDebug;
        AppConfig.useSDK = useSdk;
        AppConfig.testPTID = testPtId;
        AppConfig.noServiceState = noServiceState;
        LoggerHelper.ShowLogLocal = ShowLogOnUI;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static string GameSeconds() => Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
}
