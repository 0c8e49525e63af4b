using System.Text.Json;
using System.Text.Json.Serialization;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The daily-reward table: entry i is the gems of streak day i + 1; later days get the last entry.</summary>
public sealed class DailyRewardSettings
{
    public int[] allDayRewards { get; set; } = [];
}

/// <summary>
/// The application settings record shipped with the assets ("settings/AppSettings.json"). A field the asset
/// does not set keeps the default written here.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Packaged resource name of the record.</summary>
    public const string ResourceName = "settings/AppSettings.json";

    public int currentAndroidStore { get; set; }
    public string? privacyPolicyURL { get; set; }
    public bool enableSupportURL { get; set; } = true;
    public string? supportURL { get; set; }
    public string? appleID { get; set; }
    public bool showReviewPopupOnLaunch { get; set; } = true;
    public string? reviewPopupAppLaunchCount { get; set; }
    public bool showReviewPopupOnGameOver { get; set; } = true;
    public string? reviewPopupGameOverCount { get; set; }
    public float minRatingToNavigateToStore { get; set; } = 4.5f;
    public bool showAppleStoreReviewPopupOniOS { get; set; } = true;
    public bool neverShowReviewPopupIfRated { get; set; } = true;
    public string amazonReviewURL { get; set; } = "";
    public string samsungReviewURL { get; set; } = "";
    public bool enableVibrations { get; set; } = true;
    public int defaultGemsAmount { get; set; } = 240;
    public int watchVideoRewardAmount { get; set; } = 35;
    public int rescueGameGemsAmount { get; set; } = 35;
    public bool useDailyRewards { get; set; } = true;
    public DailyRewardSettings? dailyRewardsSettings { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Parses a record; null (with the reason) when the text is not a valid record.</summary>
    public static AppSettings? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var parsed = JsonSerializer.Deserialize<AppSettings>(json, Options);
            if (parsed == null) error = "the record is null";
            return parsed;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Loads the packaged record. A missing or unreadable asset is a broken build: it is reported on the console
    /// log and the defaults are used, so the app still starts.
    /// </summary>
    public static AppSettings LoadPackaged()
    {
        var text = PackagedResources.LoadText(ResourceName);
        if (text == null)
        {
            ShellLog.Error($"application settings '{ResourceName}' are missing; using the defaults");
            return new AppSettings();
        }
        var parsed = Parse(text, out var error);
        if (parsed != null) return parsed;
        ShellLog.Error($"application settings '{ResourceName}' are not valid ({error}); using the defaults");
        return new AppSettings();
    }
}
