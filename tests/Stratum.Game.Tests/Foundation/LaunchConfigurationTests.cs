/*
 * Exercises the start of the game: reading the text configuration into static settings, and the
 * launch components that apply frame pacing, logging and log clean-up. A test writes the
 * configuration file first, then either reads it directly or starts a headless host and runs one
 * frame. The direct way lets exceptions through, whereas the started game logs them and carries
 * on. Settings and console output are checked afterwards, and log text is flushed before it is
 * read because a writer puts it in the file later. The base fixture gives each test a fresh folder
 * and default settings.
 */
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Logging;
using Stratum.Foundation.Timers;

namespace Stratum.Game.Tests.Foundation;

public sealed class LaunchConfigurationTests : TestDataFolder
{
    private string ConfigPath => Path.Combine(Data, "config", "AppConfig.txt");

    /// <summary>
    /// The fixture creates the data folder but not the config folder below it, so that one is made
    /// here; an existing file is overwritten.
    /// </summary>
    private void WriteConfig(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ConfigPath)!);
        File.WriteAllText(ConfigPath, text);
    }

    /// <summary>Reads the file the way start-up does, on a component outside any scene.</summary>
    private static InitConfig Read()
    {
        var config = new InitConfig();
        config.ReadConfigOutside();
        return config;
    }

    /// <summary>Starts the launch object in a headless world (after <paramref name="before"/>) and runs the first frame.</summary>
    private GameHost StartGame(Action? before = null)
    {
        // The host comes first because it brings a new current world with default settings; what
        // the callback sets beforehand would not reach that world. The launch object is created
        // after the callback, so its start-up has the last word.
        var host = NewHost();
        before?.Invoke();
        LaunchObjects.Create();
        host.Step();
        return host;
    }

    [Fact]
    public void A_fresh_data_folder_gets_the_default_file_and_a_day_log_and_a_second_start_reads_the_file()
    {
        // Putting the standing clock aside makes NewHost leave the host on its own clock. The
        // expected log name must then come from host.Clock, not from the fixture's LogFile.
        WallClock.Current = null!;
        string today;
        using (var host = StartGame(() =>
        {
            // These values differ from what start-up sets, so the later checks for 60, 1 and
            // NeverSleep prove that it overwrote them.
            Application.targetFrameRate = 30;
            Application.vSyncCount = 0;
            Screen.sleepTimeout = Screen.SystemSetting;
        }))
        {
            today = host.Clock.Now.ToString("yyyyMMdd");
            Assert.Equal(InitConfig.DefaultConfigText, File.ReadAllText(ConfigPath));
            Assert.Contains("找不到AppConfig配置", ConsoleErrors);
            Assert.Equal(62, LoggerHelper.CurrentLogLevels);
            Assert.False(AppConfig.useSDK);
            Assert.False(AppConfig.encryptPath);
            Assert.False(AppConfig.isDebug);
            Assert.False(LoggerHelper.ShowLogLocal);
            Assert.Equal(60, Application.targetFrameRate);
            Assert.Equal(1, Application.vSyncCount);
            Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
            Assert.Same(InitConfig._instance, InitConfig.Instance);
            Assert.NotNull(initSetting.Instance);
            Assert.Equal(DeviceInfo.SystemMemorySizeMb, InitConfig.systemMemorySize);
            FlushLog();
            var log = Path.Combine(Data, "log", "log_" + today + ".txt");
            Assert.Contains("[DEBUG]: testload  InitConfig start tm:", ReadShared(log));
            Assert.Contains("[DEBUG]: testload  CheckConfig end tm:", ReadShared(log));
            Assert.Contains("[DEBUG]: testload  ReadConfigOutside end tm:", ReadShared(log));
        }

        // The file is extended, not replaced: a mask of 63 shows that the second start read the
        // added line.
        File.WriteAllText(ConfigPath, File.ReadAllText(ConfigPath) + "\r\nisDebug true");
        using (StartGame())
        {
            Assert.Equal(63, LoggerHelper.CurrentLogLevels);
            // The fixture gathers console output across both hosts, so a single entry means the
            // second start found the file and did not report it missing.
            Assert.Single(ConsoleErrors, e => e == "找不到AppConfig配置");
        }
    }

    [Fact]
    public void The_created_file_is_readable_by_its_owner_only()
    {
        Read();

        // File.GetUnixFileMode is not supported on Windows, hence the guard; elsewhere the mode
        // must be exactly read and write for the owner.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ConfigPath));
    }

    [Fact]
    public void A_packaged_default_is_copied_when_the_app_carries_one()
    {
        File.WriteAllText(Path.Combine(Assets, InitConfig.PackagedConfig), "useSDK true\nappid packaged");

        Read();

        Assert.Equal("useSDK true\nappid packaged", File.ReadAllText(ConfigPath));
        Assert.True(AppConfig.useSDK);
        Assert.Equal("packaged", AppConfig.appid);
        Assert.DoesNotContain("找不到AppConfig配置", ConsoleErrors);
    }

    [Fact]
    public void A_file_that_cannot_be_written_leaves_the_defaults()
    {
        // A plain file named config blocks the creation of the folder, so the configuration can be
        // neither read nor written.
        File.WriteAllText(Path.Combine(Data, "config"), "a file where the folder should be");

        Read();

        // Both switches are true in code, while the default file turns them off, as the
        // fresh-folder test shows. True here means that no file text was applied, and Read must
        // not throw.
        Assert.True(AppConfig.useSDK);
        Assert.True(AppConfig.encryptPath);
    }

    /// <summary>
    /// The match is exact: "True", a tab or a double space does not count as true. A double space
    /// leaves an empty second piece, blanks around the whole line are ignored, and the last of
    /// repeated lines wins. The mask 63 is 62 plus the lowest bit.
    /// </summary>
    [Theory]
    [InlineData("isDebug true", 63)]
    [InlineData("isDebug True", 62)]
    [InlineData("isDebug  true", 62)]
    [InlineData("isDebug\ttrue", 62)]
    [InlineData("  isDebug true  ", 63)]
    [InlineData("isDebug true\nisDebug false", 62)]
    public void The_debug_switch_selects_the_level_mask(string text, int mask)
    {
        WriteConfig(text);

        using (StartGame()) Assert.Equal(mask, LoggerHelper.CurrentLogLevels);
    }

    /// <summary>
    /// Lines split at single spaces and the second piece is the value. "appkey  value" therefore
    /// yields an empty piece and keeps the default, "appkey first second" drops the third piece,
    /// and an empty later value does not erase v1. Key names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("appkey  value", "")]
    [InlineData("appkey first second", "first")]
    [InlineData("appkey v1\nappkey v2", "v2")]
    [InlineData("appkey v1\nappkey ", "v1")]
    [InlineData("Appkey v1", "")]
    public void String_values_are_the_second_piece_and_only_when_not_empty(string text, string appkey)
    {
        WriteConfig(text);

        Read();

        Assert.Equal(appkey, AppConfig.appkey);
    }

    [Fact]
    public void Every_key_lands_in_its_place()
    {
        // The switches get the opposite of their defaults, which is why encryptPath and useSDK are
        // false here. The two signed numbers check that a leading minus or plus is accepted.
        WriteConfig(string.Join("\n",
            "noUpdate true", "useLocalUrl true", "useOutsideResource true", "useOutsideData true", "useOutsideLua true",
            "useOutsideUI true", "encryptPath false", "showLogOnUI true", "ShowFPS true", "useSDK false", "testApp true",
            "noServiceState true", "testPTID -12", "testDownRate +7", "LanguageType 4", "secretKey s3", "appid a1",
            "gameId g1", "productId p1", "channelId c1", "subGameId sg1", "testCdn cdn1", "testEncryptKey abc",
            "reportUrl https://reports.example/int_error_inside.php", "stringEncryptKey wxyz",
            "netTimeServer time.example", "netTimePort 1123"));

        var config = Read();

        Assert.True(AppConfig.noUpdate && AppConfig.useLocalUrl && AppConfig.useOutsideResource && AppConfig.useOutsideData);
        Assert.True(AppConfig.useOutsideLua && AppConfig.useOutsideUI && AppConfig.ShowFPS && AppConfig.testApp && AppConfig.noServiceState);
        Assert.False(AppConfig.encryptPath);
        Assert.False(AppConfig.useSDK);
        Assert.True(LoggerHelper.ShowLogLocal);
        Assert.Equal(-12, AppConfig.testPTID);
        Assert.Equal(7, AppConfig.testDownRate);
        // The language is kept on the component instance, so it needs the object that Read
        // returns; the other values are static.
        Assert.Equal((int)LanguageCSType.Korea, config.LanguageType);
        Assert.Equal(("s3", "a1", "g1", "p1", "c1", "sg1"),
            (AppConfig.secretKey, AppConfig.appid, AppConfig.gameId, AppConfig.productId, AppConfig.channelId, AppConfig.subGameId));
        Assert.Equal("cdn1", AppConfig.appConfigTestCdn);
        // A short key is padded with spaces to eight characters, here three letters and five
        // spaces. The string cipher key gets no such padding and must have four.
        Assert.Equal("abc     ", CommonUtil.encryptKey);
        Assert.Equal("https://reports.example/int_error_inside.php", LoggerHelper.ReportUrl);
        Assert.Equal("wxyz", StringTools.encryptKey);
        Assert.Equal(("time.example", 1123), (NetTime.server, NetTime.port));
        Assert.False(AppConfig.useInsideUI);
    }

    /// <summary>
    /// The cases lie just below and just above the range 1 to 65535, and one is not a number.
    /// Unlike a bad integer under testPTID or testDownRate, a bad port is reported and the default
    /// kept, without an exception.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("ntp")]
    public void A_time_server_port_out_of_range_is_refused(string port)
    {
        WriteConfig("netTimePort " + port);

        Read();

        Assert.Equal(NetTime.DefaultPort, NetTime.port);
        Assert.Contains(ConsoleErrors, e => e.Contains("'netTimePort' needs a port"));
    }

    [Fact]
    public void A_cipher_key_of_the_wrong_length_is_refused()
    {
        WriteConfig("stringEncryptKey toolong");

        Read();

        Assert.Equal(StringTools.DefaultEncryptKey, StringTools.encryptKey);
        // The message names the setting but must not repeat the refused text, since that is a key.
        Assert.Contains(ConsoleErrors, e => e.Contains("'stringEncryptKey' needs 4 characters") && !e.Contains("toolong"));
    }

    /// <summary>
    /// Content of any kind, even two line breaks or an unknown key, turns the switch off; a file of
    /// length zero leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("unknown value\nnoDebug true", false)]
    [InlineData("\n\n", false)]
    public void Only_a_non_empty_file_forces_the_inside_ui_off(string text, bool insideUi)
    {
        WriteConfig(text);
        AppConfig.useInsideUI = true;

        Read();

        Assert.Equal(insideUi, AppConfig.useInsideUI);
    }

    [Fact]
    public void Crlf_and_lf_files_read_the_same()
    {
        const string lines = "useSDK false|appid x|testPTID 3|isDebug true";
        WriteConfig(lines.Replace("|", "\r\n"));
        Read();
        var crlf = (AppConfig.useSDK, AppConfig.appid, AppConfig.testPTID, AppConfig.isDebug);

        // Without the reset, values left by the first read could make the second one pass even if
        // it read nothing.
        AppConfig.ResetToDefaults();
        WriteConfig(lines.Replace("|", "\n"));
        Read();

        Assert.Equal((false, "x", 3, true), crlf);
        Assert.Equal(crlf, (AppConfig.useSDK, AppConfig.appid, AppConfig.testPTID, AppConfig.isDebug));
    }

    [Fact]
    public void A_bad_integer_stops_the_reading_and_the_rest_of_the_start_but_not_the_game()
    {
        // 99999999999 is above the 32-bit maximum of 2147483647. The lines before it take effect,
        // so testPTID becomes 5, and appid after it is not reached.
        WriteConfig("testPTID 5\nisDebug false\ntestDownRate 99999999999\nappid later");
        // A marker value: start-up would replace it with the device's memory size, so finding 2000
        // afterwards shows that step did not run.
        InitConfig.systemMemorySize = 2000;

        using var host = StartGame();
        host.RunFor(0.5);

        Assert.Equal(5, AppConfig.testPTID);
        Assert.Equal("", AppConfig.appid);
        // The file said isDebug false, which would give 62; the mask is chosen after the reading,
        // so the stop leaves it at 63.
        Assert.Equal(63, LoggerHelper.CurrentLogLevels);
        Assert.Equal(2000, InitConfig.systemMemorySize);
        Assert.Equal(60, Application.targetFrameRate);
        FlushLog();
        Assert.Contains(ConsoleErrors, e => e.Contains("InitConfig start-up stopped:") && e.Contains("'testDownRate' is not a 32-bit integer"));
        // Called directly, the reader passes the exception to its caller; turning it into a log
        // entry is up to the start-up around it.
        Assert.Throws<FormatException>(() => Read());
    }

    [Fact]
    public void Credentials_never_reach_the_log_or_the_console()
    {
        // The bad LanguageType provokes an error message as well, so error reporting is searched
        // for leaked values along with the normal debug output.
        WriteConfig("isDebug true\nsecretKey S3CR3T-VALUE\nappkey APPKEY-VALUE\ntestEncryptKey TESTKEY1\nLanguageType nope\n");

        string secretKey;
        using (StartGame())
        {
            FlushLog();
            // The setting must be copied while the host lives, because its world stops being
            // current on dispose.
            secretKey = AppConfig.secretKey;
        }

        var everything = string.Join("\n", Console.Select(c => c.text)) + LogText();
        Assert.Equal("S3CR3T-VALUE", secretKey);
        Assert.DoesNotContain("S3CR3T", everything);
        Assert.DoesNotContain("APPKEY", everything);
        Assert.DoesNotContain("TESTKEY", everything);
        Assert.Contains("'LanguageType' is not a 32-bit integer", everything);
    }

    [Fact]
    public void The_launch_components_bind_the_logger_interface_when_made()
    {
        // Unbinding first makes sure that the binding found afterwards comes from the constructor
        // and not from earlier set-up.
        InjectorFactory.Instance.Unbind<ILoggerHelper>();
        _ = new InitConfig();
        Assert.Equal(typeof(LoggerAdapter), InjectorFactory.Instance.BindCache[typeof(ILoggerHelper)]);

        InjectorFactory.Instance.Unbind<ILoggerHelper>();
        _ = new initSetting();
        Assert.Equal(typeof(LoggerAdapter), InjectorFactory.Instance.BindCache[typeof(ILoggerHelper)]);
    }

    [Fact]
    public void ReadConfigInside_copies_the_preset_switches()
    {
        var config = new InitConfig { isDebug = true, useSdk = false, testPtId = 9, ShowLogOnUI = true, useInsideUI = true };

        config.ReadConfigInside();

        Assert.True(AppConfig.isDebug);
        Assert.False(AppConfig.useSDK);
        Assert.Equal(9, AppConfig.testPTID);
        Assert.True(LoggerHelper.ShowLogLocal);
        // This switch was not among the presets above, so the inside reading turns it on by
        // itself.
        Assert.True(AppConfig.useInsideData);
        Assert.True(AppConfig.useInsideUI);
    }
}

/// <summary>
/// Covers the launch settings once the game runs: pacing on focus changes, removal of old logs, and
/// coroutines run on behalf of plain classes.
/// </summary>
public sealed class LaunchSettingsTests : TestDataFolder
{
    [Fact]
    public void Focus_changes_log_the_pacing_and_only_focus_gained_pins_it()
    {
        using var host = NewHost();
        LaunchObjects.Create();
        host.Step();
        // Set after the first frame, because start-up pins 60 and 1 and would overwrite earlier
        // values. Losing focus must leave 30 and 0 alone and log them; gaining it pins them again.
        Application.targetFrameRate = 30;
        Application.vSyncCount = 0;

        host.SetFocus(false);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Contains((LogType.Log, "vSyncCount:0"), Console);
        Assert.Contains((LogType.Log, "targetFrameRate:30"), Console);

        host.SetFocus(true);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1, Application.vSyncCount);
    }

    [Fact]
    public void Old_logs_are_cleared_at_start_and_at_quit()
    {
        var atStart = PlantFile("log/old-start.txt", TimeSpan.FromDays(2));
        using var host = NewHost();
        // The standing clock is moved to the host's time, which makes the date given by PlantFile
        // wrong; the file is therefore dated again, two days before the new time.
        Clock.Now = host.Clock.Now;
        File.SetLastWriteTimeUtc(atStart, Clock.UtcNow - TimeSpan.FromDays(2));
        LaunchObjects.Create();
        host.Step();
        Assert.False(File.Exists(atStart));

        // Planted after the first frame, so the clean-up at start cannot have removed it; only
        // closing the host is left to do so.
        var atQuit = PlantFile("runlog/old-quit.txt", TimeSpan.FromDays(2));
        host.Close();

        Assert.False(File.Exists(atQuit));
    }

    [Fact]
    public void The_host_object_runs_routines_of_plain_classes()
    {
        using var host = NewHost();
        Assert.Null(initSetting.Instance);
        var launch = LaunchObjects.Create();
        var steps = 0;

        initSetting.Instance!.StartCoroutine(Count());
        host.RunFor(0.1);

        Assert.Same(launch.GetComponent<initSetting>(), initSetting.Instance);
        Assert.True(steps >= 5);

        // An endless routine that waits one frame at each yield, so steps counts how often the
        // host resumed it.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }
}
