namespace Stratum.Platform;

/// <summary>
/// The app's native Android side, one member per operation of <see cref="AndroidUtil"/>. Flag answers are 32-bit
/// integers of which only exactly 1 means yes (<see cref="AndroidUtil.IsYes"/>); native objects are opaque.
/// Implementations: <see cref="OffDeviceAndroidBridge"/> (the answers off an Android device),
/// <see cref="DesktopAndroidBridge"/> (the same, with the facts a desktop has) and <see cref="AndroidNativeBridge"/>
/// (forwards by the native method names).
/// </summary>
public interface IAndroidBridge
{
    object? getActivity();
    void ShowBannerView(object? view);
    object? NewAdContainer();
    void ReportMsg(string msg);
    float getScreenBrightness();
    void setScreenBrightness(float val);
    void PSMDelayTime(float tm);
    float PSMGetDelayTime();
    void PSMStart();
    void PSMEnd();
    long getUnixTimeByCalendar();
    float getElectricValue();
    string getPackageName();
    string getExternalFilesDir();
    string GetDownLoadPath();
    void CopyLabelText(string msg);
    void ShowExit();
    void requireVerifyStoragePermissions();
    string GetMemInfo();
    int GetUSS();
    void TestCrash();
    string GetVersionName();
    int GetVersionCode();
    void Restart();
    string getFileDir();
    string GetDCIMPath();
    void RefreshFile(string filename);
    int batteryLevel();
    int isbatteryCharge();
    int isWifiNet();
    int wifiLevel();
    int netWorkType();
    string imeiStr();
    byte[]? GetStreamAssetByte(string path);
    int GetChannelID();
    string GetCpuInfo();
    string GetQQAid();
    object? AndroidHelper();
    byte[]? ReadAssetFile(string filename);
    string? getSpecicalDeviceUUID();
    string getPlatformName();
    int isRealAd();
    int IsDebugTest();
    int IsFPSDebugTest();
    void initADs();
    int iSShowPrivacyPolicy();
    int iSShowIndependentPrivacyPolicy();
    void showIndependentPrivacy();
    int iSShowTaptapPrivacyPolicy();
    int iSAgeTip();
    int isNeedNameCodeVerifed();
    int iSTaptapAntiAddiction();
    bool isCanShareOther();
    void socialSharing(string body, string url, string? imageDataString, string subject);
    int copyTextToClipboard(string str2paste);
    void createAndLoadTCRewardVideoAd();
    bool isTCRewardAdReady();
    void showTCRewardVideoAd();
    bool isGooglePlayServicesAvailable();
    void HideSplashScreen();
    string getIP();
    int GetScreenBrightness();
    void SetScreenBrightness(int val);
    void setStatusBarLight(int val);
    void HideStatusBar();
    void ShowStatusBar();
}
