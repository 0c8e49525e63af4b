using Stratum.Logging;

namespace Stratum.Platform;

/// <summary>
/// The Android bridge's answers when the game does not run on an Android device: the off-device value of every
/// operation that has one, and for operations that always go to the native side, the neutral answer (nothing, 0,
/// false, "" or none), since there is no native side to ask. Desktop facts are added by <see cref="DesktopAndroidBridge"/>.
/// </summary>
public class OffDeviceAndroidBridge : IAndroidBridge
{
    /// <summary>The platform name answered off device; never <see cref="AndroidUtil.P7316"/>.</summary>
    public const string OffDevicePlatformName = "desktop";

    public virtual object? getActivity() => null;
    public virtual void ShowBannerView(object? view) { }
    public virtual object? NewAdContainer() => null;
    public virtual void ReportMsg(string msg) { }
    public virtual float getScreenBrightness() => 0f;
    public virtual void setScreenBrightness(float val) { }
    public virtual void PSMDelayTime(float tm) { }
    public virtual float PSMGetDelayTime() => 0f;
    public virtual void PSMStart() { }
    public virtual void PSMEnd() { }
    public virtual long getUnixTimeByCalendar() => 0;
    public virtual float getElectricValue() => 0f;
    public virtual string getPackageName() => "";
    public virtual string getExternalFilesDir() => FileUtilNew.GetPersisitPath();
    public virtual string GetDownLoadPath() => "";
    public virtual void CopyLabelText(string msg) { }
    public virtual void ShowExit() { }
    public virtual void requireVerifyStoragePermissions() { }
    public virtual string GetMemInfo() => "";
    public virtual int GetUSS() => 0;
    public virtual void TestCrash() { }
    public virtual string GetVersionName() => "";
    public virtual int GetVersionCode() => 0;
    public virtual void Restart() { }
    public virtual string getFileDir() => "";
    public virtual string GetDCIMPath() => "null";
    public virtual void RefreshFile(string filename) { }
    public virtual int batteryLevel() => 0;
    public virtual int isbatteryCharge() => 0;
    public virtual int isWifiNet() => 1;
    public virtual int wifiLevel() => 1;
    public virtual int netWorkType() => 2;
    public virtual string imeiStr() => "";

    /// <summary>The packaged file at streaming folder + "/" + path, or none when it is missing.</summary>
    public virtual byte[]? GetStreamAssetByte(string path) =>
        FileManager.ReadFileBytes(FileUtilNew.GetStreamingPath() + "/" + path);

    public virtual int GetChannelID() => 0;
    public virtual string GetCpuInfo() => "";
    public virtual string GetQQAid() => "";
    public virtual object? AndroidHelper() => null;
    public virtual byte[]? ReadAssetFile(string filename) => null;
    public virtual string? getSpecicalDeviceUUID() => "";
    public virtual string getPlatformName() => OffDevicePlatformName;
    public virtual int isRealAd() => 0;
    public virtual int IsDebugTest() => 0;
    public virtual int IsFPSDebugTest() => 0;
    public virtual void initADs() { }
    public virtual int iSShowPrivacyPolicy() => 0;
    public virtual int iSShowIndependentPrivacyPolicy() => 0;
    public virtual void showIndependentPrivacy() { }
    public virtual int iSShowTaptapPrivacyPolicy() => 0;
    public virtual int iSAgeTip() => 0;
    public virtual int isNeedNameCodeVerifed() => 0;
    public virtual int iSTaptapAntiAddiction() => 0;
    public virtual bool isCanShareOther() => false;
    public virtual void socialSharing(string body, string url, string? imageDataString, string subject) { }
    public virtual int copyTextToClipboard(string str2paste) => 0;
    public virtual void createAndLoadTCRewardVideoAd() { }
    public virtual bool isTCRewardAdReady() => false;
    public virtual void showTCRewardVideoAd() { }
    public virtual bool isGooglePlayServicesAvailable() => false;
    public virtual void HideSplashScreen() { }
    public virtual string getIP() => "";
    public virtual int GetScreenBrightness() => 1;
    public virtual void SetScreenBrightness(int val) { }
    public virtual void setStatusBarLight(int val) { }
    public virtual void HideStatusBar() { }
    public virtual void ShowStatusBar() { }
}
