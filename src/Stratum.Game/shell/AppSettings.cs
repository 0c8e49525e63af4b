using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Shell;

/// <summary>The daily-reward table: entry i is the gems of streak day i + 1; later days get the last entry.</summary>
public sealed class DailyRewardSettings
{
    public int[] allDayRewards { get; set; } = [];

    internal static DailyRewardSettings Read(JsonFields f)
    {
        var s = new DailyRewardSettings();
        s.allDayRewards = f.Ints(nameof(allDayRewards), s.allDayRewards) ?? [];
        return s;
    }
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

    /// <summary>Parses a record (numbers may be written as strings); null (with the reason) when the text is not a valid record.</summary>
    public static AppSettings? Parse(string json, out string? error) => JsonFields.Parse(json, numbersFromStrings: true, f =>
    {
        var s = new AppSettings();
        s.currentAndroidStore = f.Int(nameof(currentAndroidStore), s.currentAndroidStore);
        s.privacyPolicyURL = f.String(nameof(privacyPolicyURL), s.privacyPolicyURL);
        s.enableSupportURL = f.Bool(nameof(enableSupportURL), s.enableSupportURL);
        s.supportURL = f.String(nameof(supportURL), s.supportURL);
        s.appleID = f.String(nameof(appleID), s.appleID);
        s.showReviewPopupOnLaunch = f.Bool(nameof(showReviewPopupOnLaunch), s.showReviewPopupOnLaunch);
        s.reviewPopupAppLaunchCount = f.String(nameof(reviewPopupAppLaunchCount), s.reviewPopupAppLaunchCount);
        s.showReviewPopupOnGameOver = f.Bool(nameof(showReviewPopupOnGameOver), s.showReviewPopupOnGameOver);
        s.reviewPopupGameOverCount = f.String(nameof(reviewPopupGameOverCount), s.reviewPopupGameOverCount);
        s.minRatingToNavigateToStore = f.Float(nameof(minRatingToNavigateToStore), s.minRatingToNavigateToStore);
        s.showAppleStoreReviewPopupOniOS = f.Bool(nameof(showAppleStoreReviewPopupOniOS), s.showAppleStoreReviewPopupOniOS);
        s.neverShowReviewPopupIfRated = f.Bool(nameof(neverShowReviewPopupIfRated), s.neverShowReviewPopupIfRated);
        s.amazonReviewURL = f.Text(nameof(amazonReviewURL), s.amazonReviewURL);
        s.samsungReviewURL = f.Text(nameof(samsungReviewURL), s.samsungReviewURL);
        s.enableVibrations = f.Bool(nameof(enableVibrations), s.enableVibrations);
        s.defaultGemsAmount = f.Int(nameof(defaultGemsAmount), s.defaultGemsAmount);
        s.watchVideoRewardAmount = f.Int(nameof(watchVideoRewardAmount), s.watchVideoRewardAmount);
        s.rescueGameGemsAmount = f.Int(nameof(rescueGameGemsAmount), s.rescueGameGemsAmount);
        s.useDailyRewards = f.Bool(nameof(useDailyRewards), s.useDailyRewards);
        s.dailyRewardsSettings = f.Record(nameof(dailyRewardsSettings), s.dailyRewardsSettings, DailyRewardSettings.Read);
        return s;
    }, out error);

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
