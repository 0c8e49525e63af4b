/*
 * Tests the two Android bridges, the one for other platforms and the one that calls into Java,
 * without a device. FakeNativeSide plays the Java side: it records calls and events, answers from
 * a table by method name, and holds interface-thread tasks until a test runs them. Tests make a
 * native bridge over it, call an operation, and check target, method name and arguments. Those
 * that go through the iOSUtil facade first create a game host and put the bridge into
 * PlatformServices.Current.
 */
using Stratum.Game.Tests.Foundation;
using Stratum.Logging;
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

/// <summary>A native side that records every call and answers from a table by method name.</summary>
internal sealed class FakeNativeSide : IAndroidNativeSide
{
    /// <summary>
    /// One fixed object per role lets a test check that a call went to the right target, by
    /// reference.
    /// </summary>
    public readonly object PlayerClass = new FakeHandle("player class");
    public readonly object Activity = new FakeHandle("activity");
    public readonly object ActivityClass = new FakeHandle("activity class");
    public readonly object AdViewManager = new FakeHandle("ad-view manager");
    public readonly object Window = new FakeHandle("window");
    /// <summary>
    /// Calls in order, including getWindow but not the static getInstance, so indexes into this
    /// list do not count the fetch of the ad-view manager.
    /// </summary>
    public readonly List<(object target, string method, object?[] args)> calls = new();
    /// <summary>
    /// Keyed by the exact, case-sensitive method name. A method with no entry answers null, so by
    /// default the bridge has to cope with null for every result.
    /// </summary>
    public readonly Dictionary<string, Func<object?[], object?>> answers = new(StringComparer.Ordinal);
    /// <summary>
    /// The log of class lookups, local frames and released handles, in one list so that their order
    /// can be checked.
    /// </summary>
    public readonly List<string> events = new();
    public int activityFetches;
    /// <summary>
    /// Holds only the latest task. A test that needs an earlier one must save it before the next is
    /// posted.
    /// </summary>
    public Action? pendingUiTask;

    /// <summary>
    /// As a record it compares equal by name, so the names must differ for Assert.Equal to tell
    /// targets apart.
    /// </summary>
    public sealed record FakeHandle(string Name);

    /// <summary>
    /// Knows just the player and ad-view classes and throws for others, as Java does for a class
    /// that is not in the package. The lookup is logged before that.
    /// </summary>
    public object FindClass(string className)
    {
        events.Add("find " + className);
        return className switch
        {
            AndroidNativeBridge.PlayerClass => PlayerClass,
            AndroidNativeBridge.AdViewManagerClass => new FakeHandle("ad class"),
            _ => throw new InvalidOperationException("ClassNotFoundException: " + className),
        };
    }

    /// <summary>
    /// Both operands are typed as object, so this compares references: an equal handle that is not
    /// the activity itself is turned away.
    /// </summary>
    public object ClassOf(object obj) => obj == Activity ? ActivityClass : throw new InvalidOperationException("no class");

    public object? GetStatic(object cls, string field)
    {
        // Only the current activity may be read as a static field; another class or field fails
        // the test at once.
        Assert.Same(PlayerClass, cls);
        Assert.Equal("currentActivity", field);
        // Counts the reads, which shows whether the bridge keeps the activity or asks for it
        // again.
        activityFetches++;
        return Activity;
    }

    public object? Call(object target, string method, params object?[] args)
    {
        // Recorded before the answer is worked out, so a call whose answer throws is still in the
        // list.
        calls.Add((target, method, args));
        if (method == "getWindow") return Window;
        return answers.TryGetValue(method, out var answer) ? answer(args) : null;
    }

    public object? CallStatic(object cls, string method, params object?[] args)
    {
        // Answered before recording, which keeps the list to the calls that a test is about.
        if (method == "getInstance") return AdViewManager;
        calls.Add((cls, method, args));
        return answers.TryGetValue(method, out var answer) ? answer(args) : null;
    }

    public void PushLocalFrame(int capacity) => events.Add("push " + capacity);
    public void PopLocalFrame() => events.Add("pop");
    /// <summary>
    /// Only stored, never run here, so a test decides when the interface thread gets to it.
    /// </summary>
    public void RunOnUiThread(object activity, Action task) => pendingUiTask = task;
    /// <summary>
    /// The cast makes the release of anything but a fake handle an error.
    /// </summary>
    public void Release(object handle) => events.Add("release " + ((FakeHandle)handle).Name);
}

/// <summary>
/// Covers the table values off the device, the forwarding by name, the caches, and failures on the
/// native side.
/// </summary>
public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// Held as a field and not as a base class; it still has to be made for each test and disposed
    /// after it.
    /// </summary>
    private readonly TestDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Each operation with the answer it gives off an Android device.</summary>
    public static TheoryData<string, Func<IAndroidBridge, object?>, object?> OffDeviceRows => new()
    {
        { "getScreenBrightness", b => b.getScreenBrightness(), 0f },
        { "PSMGetDelayTime", b => b.PSMGetDelayTime(), 0f },
        { "getUnixTimeByCalendar", b => b.getUnixTimeByCalendar(), 0L },
        { "getElectricValue", b => b.getElectricValue(), 0f },
        { "getPackageName", b => b.getPackageName(), "" },
        { "GetDownLoadPath", b => b.GetDownLoadPath(), "" },
        { "GetMemInfo", b => b.GetMemInfo(), "" },
        { "GetUSS", b => b.GetUSS(), 0 },
        { "GetVersionName", b => b.GetVersionName(), "" },
        { "GetDCIMPath", b => b.GetDCIMPath(), "null" },
        { "batteryLevel", b => b.batteryLevel(), 0 },
        { "isbatteryCharge", b => b.isbatteryCharge(), 0 },
        { "isWifiNet", b => b.isWifiNet(), 1 },
        { "wifiLevel", b => b.wifiLevel(), 1 },
        { "netWorkType", b => b.netWorkType(), 2 },
        { "imeiStr", b => b.imeiStr(), "" },
        { "getIP", b => b.getIP(), "" },
        { "GetScreenBrightness", b => b.GetScreenBrightness(), 1 },
        { "getPlatformName", b => b.getPlatformName(), "desktop" },
        { "iSAgeTip", b => b.iSAgeTip(), 0 },
        { "isRealAd", b => b.isRealAd(), 0 },
        { "isGooglePlayServicesAvailable", b => b.isGooglePlayServicesAvailable(), false },
    };

    [Theory]
    [MemberData(nameof(OffDeviceRows))]
    public void Off_device_each_operation_answers_its_table_value(string operation, Func<IAndroidBridge, object?> call, object? expected)
    {
        // Equals on the boxed value checks the type as well as the number: 0, 0L and 0f are three
        // different answers. The table expects the text null, not a null reference, for
        // GetDCIMPath.
        Assert.True(expected!.Equals(call(new OffDeviceAndroidBridge())), operation);
    }

    [Fact]
    public void Off_device_paths_and_packaged_files_come_from_the_data_and_assets_folders()
    {
        var bridge = new OffDeviceAndroidBridge();
        Assert.Equal(FileUtilNew.GetPersisitPath(), bridge.getExternalFilesDir());
        // Placed in the assets folder, which is where the bridge looks for packaged files off a
        // device.
        File.WriteAllBytes(Path.Combine(folder.Assets, "a.bin"), [1, 2, 3]);
        Assert.Equal([1, 2, 3], bridge.GetStreamAssetByte("a.bin"));
        // A missing packaged file is a normal answer here: the result is null, and the last check
        // shows that nothing was reported as an error.
        Assert.Null(bridge.GetStreamAssetByte("missing.bin"));
        Assert.Empty(folder.ConsoleErrors);
    }

    [Fact]
    public void The_package_name_and_files_folder_queries_log_on_every_platform()
    {
        // Must be set before the calls, because the lines looked for are debug lines and are
        // written during them.
        LoggerHelper.CurrentLogLevels = 63;
        // The returned values are ignored; this test is about the log line that each query leaves.
        AndroidUtil.getPackageName();
        AndroidUtil.getExternalFilesDir();
        var lines = folder.LogLines();
        Assert.Contains(lines, l => l.Contains(" [DEBUG]: AndroidUtil getPackageName", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" [DEBUG]: AndroidUtil getExternalFilesDir", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_flag_of_exactly_one_is_yes_while_isRealAd_takes_any_non_zero(int flag, bool yes)
    {
        // The flags 2 and -1 show the difference between the two rules: IsYes refuses them, while
        // isRealAd takes them as true.
        Assert.Equal(yes, AndroidUtil.IsYes(flag));
        using var host = new Stratum.Engine.GameHost(folder.Data);
        var native = new FakeNativeSide();
        native.answers["IsRealAd"] = _ => flag;
        // The facade asks the current platform services for the bridge, so the fake has to be put
        // there after the host is made and before the call.
        PlatformServices.Current.Android = new AndroidNativeBridge(native, () => "id");
        Assert.Equal(flag != 0, iOSUtil.isRealAd());
    }

    /// <summary>Each forwarding operation with the native method it must call, by its exact name, and its arguments.</summary>
    public static TheoryData<Action<IAndroidBridge>, string, object?[]> ForwardingRows => new()
    {
        { b => b.ReportMsg("m"), "ReportError", ["m"] },
        { b => b.getScreenBrightness(), "getScreenBrightness", [] },
        { b => b.setScreenBrightness(0.5f), "PSMScreenBrightness", [0.5f] },
        { b => b.PSMDelayTime(2f), "PSMDelayTime", [2f] },
        { b => b.PSMGetDelayTime(), "PSWGetDelayTime", [] },
        { b => b.PSMStart(), "PSMStart", [] },
        { b => b.PSMEnd(), "PSMEnd", [] },
        { b => b.getUnixTimeByCalendar(), "getUnixTimeByCalendar", [] },
        { b => b.getElectricValue(), "getElectricValue", [] },
        { b => b.getPackageName(), "getPackageName", [] },
        { b => b.getExternalFilesDir(), "getExternalFilesDir", [] },
        { b => b.GetDownLoadPath(), "GetDownloadPath", [] },
        { b => b.ShowExit(), "ShowExit", [] },
        { b => b.requireVerifyStoragePermissions(), "requireVerifyStoragePermissions", [] },
        { b => b.GetMemInfo(), "GetMemInfo", [] },
        { b => b.GetUSS(), "GetUss", [] },
        { b => b.TestCrash(), "TestCrash", [] },
        { b => b.GetVersionName(), "GetVersionName", [] },
        { b => b.GetVersionCode(), "GetVersionCode", [] },
        { b => b.Restart(), "Restart", [] },
        { b => b.GetDCIMPath(), "GetDCIMPath", [] },
        { b => b.RefreshFile("f"), "RefreshFile", ["f"] },
        { b => b.batteryLevel(), "batterylevel", [] },
        { b => b.isbatteryCharge(), "batteryChargeing", [] },
        { b => b.isWifiNet(), "wifiBo", [] },
        { b => b.wifiLevel(), "wifiRssi", [] },
        { b => b.netWorkType(), "getNetworkClass", [] },
        { b => b.GetStreamAssetByte("p"), "getFromAssetss", ["p"] },
        { b => b.GetCpuInfo(), "GetCpuInfo", [] },
        { b => b.getSpecicalDeviceUUID(), "GetSpecicalDeviceUUID", [] },
        { b => b.getPlatformName(), "GetPlatformName", [] },
        { b => b.isRealAd(), "IsRealAd", [] },
        { b => b.IsDebugTest(), "IsDebugTest", [] },
        { b => b.IsFPSDebugTest(), "IsFPSDebugTest", [] },
        { b => b.initADs(), "initADs", [] },
        { b => b.iSShowPrivacyPolicy(), "iSShowPrivacyPolicy", [] },
        { b => b.iSShowIndependentPrivacyPolicy(), "iSShowIndependentPrivacyPolicy", [] },
        { b => b.showIndependentPrivacy(), "showIndependentPrivacy", [] },
        { b => b.iSShowTaptapPrivacyPolicy(), "iSShowTaptapPrivacyPolicy", [] },
        { b => b.iSAgeTip(), "iSAgeTip", [] },
        { b => b.isNeedNameCodeVerifed(), "isNeedNameCodeVerifed", [] },
        { b => b.iSTaptapAntiAddiction(), "iSTaptapAntiAddiction", [] },
        { b => b.isCanShareOther(), "isCanShareOther", [] },
        { b => b.socialSharing("b", "u", "i", "s"), "SocialSharing", ["b", "u", "i", "s"] },
        { b => b.copyTextToClipboard("t"), "copyTextToClipboard", ["t"] },
        { b => b.createAndLoadTCRewardVideoAd(), "createAndLoadTCRewardVideoAd", [] },
        { b => b.isTCRewardAdReady(), "isTCRewardAdReady", [] },
        { b => b.showTCRewardVideoAd(), "showTCRewardVideoAd", [] },
        { b => b.isGooglePlayServicesAvailable(), "isGooglePlayServicesAvailable", [] },
        { b => b.HideSplashScreen(), "hideSplash", [] },
        { b => b.getIP(), "GetIP", [] },
        { b => b.GetScreenBrightness(), "GetScreenBrightness", [] },
        { b => b.SetScreenBrightness(3), "SetScreenBrightness", [3] },
        { b => b.setStatusBarLight(1), "setStatusBarLight", [1] },
    };

    /// <summary>
    /// The expected names differ from the C# ones in places, such as PSWGetDelayTime,
    /// getFromAssetss and batteryChargeing. They are what the Java side is asked for at run time,
    /// so tidying a spelling breaks the call without a compile error.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForwardingRows))]
    public void Each_operation_calls_its_native_method_on_the_activity_by_its_exact_name(Action<IAndroidBridge> call, string method, object?[] args)
    {
        var native = new FakeNativeSide();
        // The fake has no answers here, so each operation gets null back and must get through it
        // without throwing.
        call(new AndroidNativeBridge(native, () => "id"));
        // Exactly one recorded call is allowed, so an operation that also asks the native side
        // something else fails.
        var (target, called, passed) = Assert.Single(native.calls);
        Assert.Same(native.Activity, target);
        Assert.Equal(method, called);
        // Compares the arguments one by one, including their boxed types, so a brightness of 0.5
        // must arrive as a float and a level of 3 as an int.
        Assert.Equal(args, passed);
    }

    [Fact]
    public void The_ad_view_manager_and_the_label_copy_take_the_activity_as_an_argument()
    {
        var native = new FakeNativeSide();
        var bridge = new AndroidNativeBridge(native, () => "id");
        bridge.ShowBannerView("view");
        bridge.NewAdContainer();
        bridge.CopyLabelText("text");
        // The two ad operations go to the manager instance, whereas the label copy goes to the
        // activity itself.
        Assert.Equal([native.AdViewManager, native.AdViewManager, native.Activity], native.calls.Select(c => c.target));
        Assert.Equal(["showBannerAdView", "newFrameLayout", "CopyLabelText"], native.calls.Select(c => c.method));
        // The position of the activity matters: it comes first for the banner and last for the
        // label copy.
        Assert.Equal([native.Activity, "view"], native.calls[0].args);
        Assert.Equal([native.Activity], native.calls[1].args);
        Assert.Equal(["text", native.Activity], native.calls[2].args);
    }

    [Fact]
    public void The_activity_is_fetched_once_and_the_caches_keep_only_what_they_should()
    {
        var native = new FakeNativeSide();
        var bridge = new AndroidNativeBridge(native, () => "id");
        // Each queue gives its answers in turn, and the last one must never be asked for: if a
        // cache failed to keep its value, /other, later or 43 would turn up.
        var dirs = new Queue<string>(["", "/files", "/other"]);
        native.answers["getFileDir"] = _ => dirs.Dequeue();
        var aids = new Queue<string>(["", "aid", "later"]);
        var channels = new Queue<string>(["x7", "42", "43"]);
        // Both values come from the same native method and differ only in the key passed as first
        // argument.
        native.answers["GetMetaDataValue"] = args => (string)args[0]! == "game_qq_aid" ? aids.Dequeue() : channels.Dequeue();

        Assert.Equal("", bridge.getFileDir());  // an empty answer is asked again
        Assert.Equal("/files", bridge.getFileDir());
        // Served from the cache, since the native side would now answer /other.
        Assert.Equal("/files", bridge.getFileDir());
        // Three requests but one read of the static field: the activity is kept even while the
        // folder answer was still empty.
        Assert.Equal(1, native.activityFetches);

        Assert.Equal("", bridge.GetQQAid());
        Assert.Equal("aid", bridge.GetQQAid());
        Assert.Equal("aid", bridge.GetQQAid());

        Assert.Throws<FormatException>(() => bridge.GetChannelID()); // not an integer: nothing cached
        // The failed conversion left nothing behind, so this call asks again, gets 42, and the
        // next one repeats it from the cache.
        Assert.Equal(42, bridge.GetChannelID());
        Assert.Equal(42, bridge.GetChannelID());
        // Three requests for each key led to two native calls: one unusable answer and one that
        // was kept.
        Assert.Equal(2, native.calls.Count(c => c.method == "GetMetaDataValue" && (string)c.args[0]! == "game_qq_aid"));
        Assert.Equal(2, native.calls.Count(c => c.method == "GetMetaDataValue" && (string)c.args[0]! == "game_php_channel_id"));
    }

    [Fact]
    public void Asset_reads_that_fail_are_logged_and_answer_none_with_the_local_frame_closed()
    {
        var native = new FakeNativeSide();
        var bridge = new AndroidNativeBridge(native, () => "id");
        // One name is answered and all others throw, so the same test sees a read that works and
        // one that fails.
        native.answers["getAssetBytes"] = args => (string)args[0]! == "ok.dat" ? new byte[] { 9 } : throw new InvalidOperationException("no such asset");
        native.answers["getFromAssetss"] = _ => throw new InvalidOperationException("stream failed");

        Assert.Equal([9], bridge.ReadAssetFile("ok.dat"));
        Assert.Null(bridge.ReadAssetFile("gone.dat"));
        Assert.Null(bridge.GetStreamAssetByte("gone.dat"));
        // Both ReadAssetFile calls, the failed one too, open a frame and close it, so an exception
        // leaves no frame open. The stream read adds no pair of its own.
        Assert.Equal(["push 0", "pop", "push 0", "pop"], native.events.Where(e => e is "push 0" or "pop"));
        // ReadAssetFile uses a static method, so its target is the activity's class and not the
        // activity.
        Assert.Equal(native.ActivityClass, native.calls.First(c => c.method == "getAssetBytes").target);
        var text = folder.LogText();
        // The two reads log differently: one names the file and the cause, the other gives the
        // cause alone.
        Assert.Contains("[ERROR]: ReadAssetFile gone.dat,error:no such asset", text);
        Assert.Contains("[ERROR]: stream failed", text);
    }

    [Fact]
    public void The_status_bar_flags_are_set_on_the_interface_thread_with_the_last_value_written()
    {
        var native = new FakeNativeSide();
        var bridge = new AndroidNativeBridge(native, () => "id");
        bridge.HideStatusBar();
        // Saved now, because showing the bar posts a second task that takes its place in
        // pendingUiTask.
        var first = native.pendingUiTask!;
        bridge.ShowStatusBar();
        first(); // the interface thread runs the first task after the second change
        Assert.Equal("setFlags", native.calls[^1].method);
        // The first task was posted by the hide but sets the value of the later show: it reads the
        // flags when it runs, not when it is posted.
        Assert.Equal([2048, 2048], native.calls[^1].args);
        Assert.Same(native.Window, native.calls[^1].target);
        // The window handle fetched inside the task must be released again after use.
        Assert.Contains("release window", native.events);
        // Covers the two requests and the one task that was run; the second task is never started
        // here.
        Assert.Equal(3, native.events.Count(e => e == "release activity"));
    }

    [Fact]
    public void A_missing_helper_plug_in_is_an_error_naming_it_and_imei_is_never_a_hardware_id()
    {
        var bridge = new AndroidNativeBridge(new FakeNativeSide(), () => "installation");
        // The fake does not know the helper class, so its lookup fails, and the error that reaches
        // the caller must still say which class is missing.
        var error = Assert.Throws<InvalidOperationException>(() => bridge.AndroidHelper());
        Assert.Contains(AndroidNativeBridge.HelperClass, error.Message);
        // The value comes from the delegate passed to the constructor, not from a native call.
        Assert.Equal("installation", bridge.imeiStr());
    }

    [Fact]
    public void The_device_id_through_the_iOS_facade_is_never_null()
    {
        var native = new FakeNativeSide();
        // An answer of null is set on purpose: the facade has to turn it into an empty string.
        native.answers["GetSpecicalDeviceUUID"] = _ => null;
        using var host = new Stratum.Engine.GameHost(folder.Data);
        PlatformServices.Current.Android = new AndroidNativeBridge(native, () => "id");
        Assert.Equal("", iOSUtil.specicalDeviceUUID());
        native.answers["GetSpecicalDeviceUUID"] = _ => "abc";
        // The second request sees the new answer, so the earlier empty one was not cached.
        Assert.Equal("abc", iOSUtil.specicalDeviceUUID());
        iOSUtil.requestIDFA();
        // The two id requests make up both calls, so requestIDFA did not reach the native side.
        Assert.Equal(2, native.calls.Count);
    }
}
