/*
 * Carries out the bridge operations by calling native methods by name and converting their answers
 * to .NET types. Most go through Call, which takes the cached activity from getActivity, and the
 * typed variants on top of it turn a missing answer into zero, false or empty text. Banner
 * operations go to the ad-view manager instead, with the activity as an argument. The status bar
 * takes its own path: the wanted flag is left in a shared field and a callback on the interface
 * thread applies it, each side fetching and releasing its own activity reference.
 */
using System.Globalization;
using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>
/// The bridge on an Android device: every operation calls the app's native method of the exact (case-sensitive)
/// name, mostly on the main activity. Holds the few caches of the bridge; native failures reach the caller, except
/// in <see cref="GetStreamAssetByte"/> and <see cref="ReadAssetFile"/>, which log them and answer none.
/// </summary>
public sealed class AndroidNativeBridge : IAndroidBridge
{
    public const string PlayerClass = "com.stratum.player.StratumPlayer";
    public const string AdViewManagerClass = "com.stratum.ads.AdViewManager";
    public const string HelperClass = "com.stratum.plugin.AndroidHelper";
    /// <summary>
    /// Both values are Android window flags, single bits that setStatusBarValueInThread passes to
    /// the window's setFlags.
    /// </summary>
    public const int FlagFullScreen = 1024;
    public const int FlagForceNotFullScreen = 2048;

    private readonly IAndroidNativeSide native;
    private readonly Func<string> installationId;
    /// <summary>
    /// Filled by getActivity and shared by the calls made through Activity, so it must not be
    /// released the way the status-bar methods release their own reference.
    /// </summary>
    private object? obj_Activity;
    private string? _fileDir;
    private object? jc;
    private object? jo;
    /// <summary>
    /// Negative means not read yet.
    /// </summary>
    private int _channelId = -1;
    private string _qqAid = "";
    private object? _helper;
    /// <summary>
    /// Written by the caller's thread and read on the interface thread; volatile makes the newest
    /// value visible there.
    /// </summary>
    private volatile int newStatusBarValue;

    /// <param name="installationId">
    /// The id <see cref="imeiStr"/> answers: the per-installation id, never a hardware identifier.
    /// </param>
    public AndroidNativeBridge(IAndroidNativeSide native, Func<string> installationId)
    {
        this.native = native;
        this.installationId = installationId;
    }

    /// <summary>The window flags last handed to the interface thread.</summary>
    public int StatusBarValue => newStatusBarValue;

    /// <summary>
    /// Only an activity that was found is cached; after a null answer the next call looks again.
    /// </summary>
    public object? getActivity() => obj_Activity ??= native.GetStatic(native.FindClass(PlayerClass), "currentActivity");

    private object Activity => getActivity() ?? throw new InvalidOperationException("the Android player has no current activity");

    private object? Call(string method, params object?[] args) => native.Call(Activity, method, args);
    /// <summary>
    /// Convert turns a null answer into 0 and a boolean true into 1, so a native method may answer
    /// a flag in either form. Text that is not a number throws.
    /// </summary>
    private int CallInt(string method, params object?[] args) => Convert.ToInt32(Call(method, args), CultureInfo.InvariantCulture);
    private float CallFloat(string method) => Convert.ToSingle(Call(method), CultureInfo.InvariantCulture);
    private bool CallBool(string method) => Convert.ToBoolean(Call(method), CultureInfo.InvariantCulture);
    /// <summary>
    /// Null becomes empty text, but an answer of another type fails the cast and throws.
    /// </summary>
    private string CallString(string method) => (string?)Call(method) ?? "";

    /// <summary>
    /// Asked for anew at each use, so no reference to the manager is kept here.
    /// </summary>
    private object AdViewManager() => native.CallStatic(native.FindClass(AdViewManagerClass), "getInstance")
        ?? throw new InvalidOperationException("the ad-view manager has no instance");

    public void ShowBannerView(object? view) => native.Call(AdViewManager(), "showBannerAdView", Activity, view);
    public object? NewAdContainer() => native.Call(AdViewManager(), "newFrameLayout", Activity);
    public void ReportMsg(string msg) => Call("ReportError", msg);
    public float getScreenBrightness() => CallFloat("getScreenBrightness");
    /// <summary>
    /// Not the same as SetScreenBrightness further down, which differs in C# by the case of one
    /// letter, takes an int and calls another native method.
    /// </summary>
    public void setScreenBrightness(float val) => Call("PSMScreenBrightness", val);
    public void PSMDelayTime(float tm) => Call("PSMDelayTime", tm);
    public float PSMGetDelayTime() => CallFloat("PSWGetDelayTime");
    public void PSMStart() => Call("PSMStart");
    public void PSMEnd() => Call("PSMEnd");
    /// <summary>
    /// Converted to 64 bits, because CallInt would throw an overflow for a value above 2147483647.
    /// </summary>
    public long getUnixTimeByCalendar() => Convert.ToInt64(Call("getUnixTimeByCalendar"), CultureInfo.InvariantCulture);
    public float getElectricValue() => CallFloat("getElectricValue");
    public string getPackageName() => CallString("getPackageName");
    public string getExternalFilesDir() => CallString("getExternalFilesDir");
    public string GetDownLoadPath() => CallString("GetDownloadPath");
    /// <summary>
    /// The activity is passed a second time, as an argument, besides being the object the method is
    /// called on.
    /// </summary>
    public void CopyLabelText(string msg) => Call("CopyLabelText", msg, Activity);
    public void ShowExit() => Call("ShowExit");
    public void requireVerifyStoragePermissions() => Call("requireVerifyStoragePermissions");
    public string GetMemInfo() => CallString("GetMemInfo");
    public int GetUSS() => CallInt("GetUss");
    public void TestCrash() => Call("TestCrash");
    public string GetVersionName() => CallString("GetVersionName");
    public int GetVersionCode() => CallInt("GetVersionCode");
    public void Restart() => Call("Restart");

    public string getFileDir()
    {
        // An empty answer is returned but does not count as cached, so the native side is asked
        // again next time.
        if (string.IsNullOrEmpty(_fileDir)) _fileDir = CallString("getFileDir");
        return _fileDir;
    }

    public string GetDCIMPath() => CallString("GetDCIMPath");
    public void RefreshFile(string filename) => Call("RefreshFile", filename);
    public int batteryLevel() => CallInt("batterylevel");
    /// <summary>
    /// The quoted name is what binds to the native method, and it can differ from the C# name in
    /// case and spelling. Renaming the C# method is harmless to that binding; changing the text
    /// breaks it.
    /// </summary>
    public int isbatteryCharge() => CallInt("batteryChargeing");
    public int isWifiNet() => CallInt("wifiBo");
    public int wifiLevel() => CallInt("wifiRssi");
    public int netWorkType() => CallInt("getNetworkClass");
    public string imeiStr() => installationId();

    public byte[]? GetStreamAssetByte(string path)
    {
        try
        {
            // The activity lookup and the cast are inside the try too, so a missing activity is
            // also logged and answered with null.
            return (byte[]?)Call("getFromAssetss", path);
        }
        catch (Exception e)
        {
            LoggerHelper.Error(e.Message, true);
            return null;
        }
    }

    /// <summary>The channel id from the app's metadata, cached once read; a value that is not an integer throws and is asked again next time.</summary>
    public int GetChannelID()
    {
        if (_channelId < 0)
        {
            jc = native.FindClass(PlayerClass);
            jo = native.GetStatic(jc, "currentActivity") ?? throw new InvalidOperationException("the Android player has no current activity");
            var text = (string?)native.Call(jo, "GetMetaDataValue", "game_php_channel_id");
            // The text "12" gives 12, which is cached. A missing value becomes empty text and
            // throws a FormatException, as does " 12", since only a leading sign is allowed; the
            // field then stays at -1.
            _channelId = int.Parse(text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        return _channelId;
    }

    public string GetCpuInfo() => CallString("GetCpuInfo");

    public string GetQQAid()
    {
        if (_qqAid.Length == 0)
        {
            jc = native.FindClass(PlayerClass);
            jo = native.GetStatic(jc, "currentActivity") ?? throw new InvalidOperationException("the Android player has no current activity");
            var answer = (string?)native.Call(jo, "GetMetaDataValue", "game_qq_aid") ?? "";
            // Only a non-empty answer is kept, so while the metadata has no value each call asks
            // again and returns empty text.
            if (answer.Length > 0) _qqAid = answer;
            return answer;
        }
        return _qqAid;
    }

    public object? AndroidHelper()
    {
        if (_helper != null) return _helper;
        try
        {
            // The answer is the helper's class, not an instance of it. A failed lookup leaves the
            // field null, so a later call tries again.
            _helper = native.FindClass(HelperClass);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("the native helper plug-in " + HelperClass + " is missing: " + e.Message, e);
        }
        return _helper;
    }

    public byte[]? ReadAssetFile(string filename)
    {
        // Pushed before the try, so that the finally block does not pop a frame when the push
        // itself failed.
        native.PushLocalFrame(0);
        try
        {
            // Called as a static method on the activity's class, unlike the instance calls made
            // through Call.
            return (byte[]?)native.CallStatic(native.ClassOf(Activity), "getAssetBytes", filename);
        }
        catch (Exception e)
        {
            LoggerHelper.Error("ReadAssetFile " + filename + ",error:" + e.Message, true);
            return null;
        }
        finally
        {
            native.PopLocalFrame();
        }
    }

    /// <summary>
    /// Uses Call directly rather than CallString, so a null answer reaches the caller as null
    /// instead of empty text.
    /// </summary>
    public string? getSpecicalDeviceUUID() => (string?)Call("GetSpecicalDeviceUUID");
    public string getPlatformName() => CallString("GetPlatformName");
    public int isRealAd() => CallInt("IsRealAd");
    public int IsDebugTest() => CallInt("IsDebugTest");
    public int IsFPSDebugTest() => CallInt("IsFPSDebugTest");
    public void initADs() => Call("initADs");
    public int iSShowPrivacyPolicy() => CallInt("iSShowPrivacyPolicy");
    public int iSShowIndependentPrivacyPolicy() => CallInt("iSShowIndependentPrivacyPolicy");
    public void showIndependentPrivacy() => Call("showIndependentPrivacy");
    public int iSShowTaptapPrivacyPolicy() => CallInt("iSShowTaptapPrivacyPolicy");
    public int iSAgeTip() => CallInt("iSAgeTip");
    public int isNeedNameCodeVerifed() => CallInt("isNeedNameCodeVerifed");
    public int iSTaptapAntiAddiction() => CallInt("iSTaptapAntiAddiction");
    public bool isCanShareOther() => CallBool("isCanShareOther");
    public void socialSharing(string body, string url, string? imageDataString, string subject) => Call("SocialSharing", body, url, imageDataString, subject);
    public int copyTextToClipboard(string str2paste) => CallInt("copyTextToClipboard", str2paste);
    public void createAndLoadTCRewardVideoAd() => Call("createAndLoadTCRewardVideoAd");
    public bool isTCRewardAdReady() => CallBool("isTCRewardAdReady");
    public void showTCRewardVideoAd() => Call("showTCRewardVideoAd");
    public bool isGooglePlayServicesAvailable() => CallBool("isGooglePlayServicesAvailable");
    public void HideSplashScreen() => Call("hideSplash");
    public string getIP() => CallString("GetIP");
    public int GetScreenBrightness() => CallInt("GetScreenBrightness");
    public void SetScreenBrightness(int val)
    {
        LoggerHelper.Debug("idletest " + val, false);
        Call("SetScreenBrightness", val);
    }
    public void setStatusBarLight(int val) => Call("setStatusBarLight", val);
    public void HideStatusBar() => setStatusBarValue(FlagFullScreen);
    public void ShowStatusBar() => setStatusBarValue(FlagForceNotFullScreen);

    private void setStatusBarValue(int value)
    {
        // Must be stored before the callback is handed over, since the callback takes no argument
        // and reads this field.
        newStatusBarValue = value;
        var activity = native.GetStatic(native.FindClass(PlayerClass), "currentActivity")
            ?? throw new InvalidOperationException("the Android player has no current activity");
        try
        {
            native.RunOnUiThread(activity, setStatusBarValueInThread);
        }
        finally
        {
            native.Release(activity);
        }
    }

    /// <summary>Runs on the interface thread: of several quick changes the last value written wins.</summary>
    private void setStatusBarValueInThread()
    {
        // Fetched again here because the reference taken in setStatusBarValue may already be
        // released when this runs.
        var activity = native.GetStatic(native.FindClass(PlayerClass), "currentActivity")
            ?? throw new InvalidOperationException("the Android player has no current activity");
        try
        {
            var window = native.Call(activity, "getWindow") ?? throw new InvalidOperationException("the activity has no window");
            try
            {
                // Read once, so that flags and mask agree even if another thread writes in
                // between. With 1024 for both, only that bit of the window's flags is changed.
                var value = newStatusBarValue;
                native.Call(window, "setFlags", value, value);
            }
            finally
            {
                // The window is released before the activity it came from, and both are released
                // even when setFlags throws.
                native.Release(window);
            }
        }
        finally
        {
            native.Release(activity);
        }
    }
}
