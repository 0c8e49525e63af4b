using System.Globalization;
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Platform;

/// <summary>
/// The native start-up flags as the desktop answers them: launch configuration keys of the same names
/// ("iSAgeTip 1" …) in "/config/AppConfig.txt", with the defaults a release build has. Values are integers;
/// "true" and "false" read as 1 and 0; anything else keeps the default and writes one console error.
/// </summary>
public sealed class LaunchFlags
{
    public static readonly IReadOnlyDictionary<string, int> Defaults = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["iSAgeTip"] = 1,
        ["iSTaptapAntiAddiction"] = 0,
        ["iSShowPrivacyPolicy"] = 1,
        ["iSShowIndependentPrivacyPolicy"] = 1,
        ["IsDebugTest"] = 0,
        ["IsFPSDebugTest"] = 0,
        ["isRealAd"] = 0,
    };

    /// <summary>The launch key of the store-page address shared with the screen (<see cref="iOSUtil.url"/>).</summary>
    public const string StoreUrlKey = "storeUrl";

    /// <summary>The store-page address until the launch configuration names the real one.</summary>
    public const string DefaultStoreUrl = "https://stratum.example.org/";

    private readonly Dictionary<string, int> values = new(Defaults, StringComparer.Ordinal);

    /// <summary>The store-page address (never empty).</summary>
    public string StoreUrl { get; private set; } = DefaultStoreUrl;

    public int this[string key] => values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"'{key}' is not a launch flag");

    /// <summary>The flags of a launch configuration text; keys that are not flags are left to their readers.</summary>
    public static LaunchFlags Parse(string? text)
    {
        var flags = new LaunchFlags();
        if (string.IsNullOrEmpty(text)) return flags;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var pieces = lines[n].Trim().Split(' ', 2);
            if (pieces.Length < 2) continue;
            var (key, value) = (pieces[0], pieces[1].Trim());
            if (key == StoreUrlKey)
            {
                if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)) flags.StoreUrl = value;
                else ConsoleLog.LogError($"{InitConfig.ConfigFile} line {n + 1}: '{StoreUrlKey}' needs an http or https address; the default is kept");
                continue;
            }
            if (!Defaults.ContainsKey(key)) continue;
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) flags.values[key] = number;
            else if (value is "true" or "false") flags.values[key] = value == "true" ? 1 : 0;
            else ConsoleLog.LogError($"{InitConfig.ConfigFile} line {n + 1}: '{key}' needs an integer; the default {Defaults[key]} is kept");
        }
        return flags;
    }

    /// <summary>The flags of the launch configuration file in <paramref name="dataFolder"/>; the defaults without one.</summary>
    public static LaunchFlags Read(string dataFolder)
    {
        var path = dataFolder.TrimEnd('/', '\\') + InitConfig.ConfigFile;
        try
        {
            return Parse(File.Exists(path) ? File.ReadAllText(path) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.LogError($"cannot read {path}: {e.Message}; the launch flags keep their defaults");
            return new LaunchFlags();
        }
    }
}
