/*
 * Gives the game static access to the platform's native operations, without it having to know
 * which bridge is in use. Nearly all calls pass straight through the Bridge property, so results,
 * nulls and exceptions are those of the bridge behind it. LoadByteByFile is the exception: it
 * reads through FileManager. The class keeps no state of its own; any caching happens in the
 * bridge.
 */
using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>
/// The bridge to the app's native Android code: every operation forwards to the current world's
/// <see cref="IAndroidBridge"/> (on the desktop, <see cref="DesktopAndroidBridge"/>). Flag answers count as yes only
/// when exactly 1 (<see cref="IsYes"/>), except <see cref="isRealAd"/>, which callers take as yes when not 0.
/// </summary>
public static class AndroidUtil
{
    /// <summary>The distribution platform whose shares carry the screen alone, without the banner.</summary>
    public const string P7316 = "7316";

    /// <summary>
    /// Looked up at each call and not stored, so a change of the current platform services takes
    /// effect with the next call.
    /// </summary>
    public static IAndroidBridge Bridge => PlatformServices.Current.Android;

    /// <summary>How every caller reads a flag answer: exactly 1 is yes.</summary>
    public static bool IsYes(int flag) => flag == 1;

    /// <summary>
    /// Can be null, on a device for example while the player has no current activity.
    /// </summary>
    public static object? getActivity() => Bridge.getActivity();
    public static void ShowBannerView(object? view) => Bridge.ShowBannerView(view);
    public static object? NewAdContainer() => Bridge.NewAdContainer();
    public static void ReportMsg(string msg) => Bridge.ReportMsg(msg);
    public static float getScreenBrightness() => Bridge.getScreenBrightness();
    public static void setScreenBrightness(float val) => Bridge.setScreenBrightness(val);
    public static void PSMDelayTime(float tm) => Bridge.PSMDelayTime(tm);
    public static float PSMGetDelayTime() => Bridge.PSMGetDelayTime();
    public static void PSMStart() => Bridge.PSMStart();
    public static void PSMEnd() => Bridge.PSMEnd();
    public static long getUnixTimeByCalendar() => Bridge.getUnixTimeByCalendar();
    public static float getElectricValue() => Bridge.getElectricValue();

    public static string getPackageName()
    {
        // Logged before the call, so the line is written even when the bridge then throws.
        LoggerHelper.Debug("AndroidUtil getPackageName", false);
        return Bridge.getPackageName();
    }

    public static string getExternalFilesDir()
    {
        LoggerHelper.Debug("AndroidUtil getExternalFilesDir", false);
        return Bridge.getExternalFilesDir();
    }

    public static string GetDownLoadPath() => Bridge.GetDownLoadPath();
    /// <summary>
    /// Returns nothing, so a refused copy goes unnoticed here; copyTextToClipboard reports its
    /// result.
    /// </summary>
    public static void CopyLabelText(string msg) => Bridge.CopyLabelText(msg);
    public static void ShowExit() => Bridge.ShowExit();
    public static void requireVerifyStoragePermissions() => Bridge.requireVerifyStoragePermissions();
    public static string GetMemInfo() => Bridge.GetMemInfo();
    public static int GetUSS() => Bridge.GetUSS();
    public static void TestCrash() => Bridge.TestCrash();
    public static string GetVersionName() => Bridge.GetVersionName();
    public static int GetVersionCode() => Bridge.GetVersionCode();
    public static void Restart() => Bridge.Restart();
    public static string getFileDir() => Bridge.getFileDir();
    public static string GetDCIMPath() => Bridge.GetDCIMPath();
    public static void RefreshFile(string filename) => Bridge.RefreshFile(filename);
    /// <summary>
    /// On the desktop this falls back to the off-device answer when no power supply can be read.
    /// </summary>
    public static int batteryLevel() => Bridge.batteryLevel();
    public static int isbatteryCharge() => Bridge.isbatteryCharge();
    public static int isWifiNet() => Bridge.isWifiNet();
    public static int wifiLevel() => Bridge.wifiLevel();
    public static int netWorkType() => Bridge.netWorkType();
    /// <summary>
    /// Despite the name, both the Android and the desktop bridge answer an installation id. On the
    /// desktop it equals getSpecicalDeviceUUID.
    /// </summary>
    public static string imeiStr() => Bridge.imeiStr();
    /// <summary>
    /// Callers must expect null: the Android bridge logs a failed read and answers null instead of
    /// throwing.
    /// </summary>
    public static byte[]? GetStreamAssetByte(string path) => Bridge.GetStreamAssetByte(path);

    /// <summary>The whole file when it exists, else none; no native call on any platform.</summary>
    public static byte[]? LoadByteByFile(string path) => FileManager.ReadFileBytes(path);

    /// <summary>
    /// On a device this throws when the channel metadata is missing or not an integer, so it is not
    /// a harmless query.
    /// </summary>
    public static int GetChannelID() => Bridge.GetChannelID();
    public static string GetCpuInfo() => Bridge.GetCpuInfo();
    public static string GetQQAid() => Bridge.GetQQAid();
    public static object? AndroidHelper() => Bridge.AndroidHelper();
    /// <summary>
    /// On a device the app's native code reads the asset, on the desktop the packaged resources do;
    /// null must be handled here too.
    /// </summary>
    public static byte[]? ReadAssetFile(string filename) => Bridge.ReadAssetFile(filename);
    public static string? getSpecicalDeviceUUID() => Bridge.getSpecicalDeviceUUID();
    public static string getPlatformName() => Bridge.getPlatformName();
    /// <summary>
    /// An answer of 2 would count as yes for callers of this flag, while IsYes(2) is false.
    /// </summary>
    public static int isRealAd() => Bridge.isRealAd();
    public static int IsDebugTest() => Bridge.IsDebugTest();
    /// <summary>
    /// FrameRateOverlay reads this in its Start through IsYes, so only 1 shows the overlay from the
    /// beginning.
    /// </summary>
    public static int IsFPSDebugTest() => Bridge.IsFPSDebugTest();
    public static void initADs() => Bridge.initADs();
    public static int iSShowPrivacyPolicy() => Bridge.iSShowPrivacyPolicy();
    public static int iSShowIndependentPrivacyPolicy() => Bridge.iSShowIndependentPrivacyPolicy();
    /// <summary>
    /// The desktop opens the game's own privacy page and logs a warning if the scene has none.
    /// </summary>
    public static void showIndependentPrivacy() => Bridge.showIndependentPrivacy();
    public static int iSShowTaptapPrivacyPolicy() => Bridge.iSShowTaptapPrivacyPolicy();
    public static int iSAgeTip() => Bridge.iSAgeTip();
    public static int isNeedNameCodeVerifed() => Bridge.isNeedNameCodeVerifed();
    public static int iSTaptapAntiAddiction() => Bridge.iSTaptapAntiAddiction();
    public static bool isCanShareOther() => Bridge.isCanShareOther();
    /// <summary>
    /// The image is Base64 text and may be null. The desktop then saves no picture but still copies
    /// the text: body "Hi" and url "u" become two lines, "Hi" and "u".
    /// </summary>
    public static void socialSharing(string body, string url, string? imageDataString, string subject) => Bridge.socialSharing(body, url, imageDataString, subject);
    public static int copyTextToClipboard(string str2paste) => Bridge.copyTextToClipboard(str2paste);
    public static void createAndLoadTCRewardVideoAd() => Bridge.createAndLoadTCRewardVideoAd();
    public static bool isTCRewardAdReady() => Bridge.isTCRewardAdReady();
    public static void showTCRewardVideoAd() => Bridge.showTCRewardVideoAd();
    public static bool isGooglePlayServicesAvailable() => Bridge.isGooglePlayServicesAvailable();
    public static void HideSplashScreen() => Bridge.HideSplashScreen();
    public static string getIP() => Bridge.getIP();
    public static int GetScreenBrightness() => Bridge.GetScreenBrightness();
    public static void SetScreenBrightness(int val) => Bridge.SetScreenBrightness(val);
    public static void setStatusBarLight(int val) => Bridge.setStatusBarLight(val);
    /// <summary>
    /// On a device this only hands the change to the interface thread, so the bar may still be
    /// visible on return. If ShowStatusBar follows before that thread runs, both callbacks apply
    /// the show flag.
    /// </summary>
    public static void HideStatusBar() => Bridge.HideStatusBar();
    public static void ShowStatusBar() => Bridge.ShowStatusBar();
}
