/*
 * Holds the advertising switches and reads them from a packaged JSON record. LoadPackaged fetches
 * the text and hands it to Parse, which fills a new AdSettings property by property. When the text
 * is missing or Parse returns null, LoadPackaged logs the problem and returns a record with the
 * initial values, so its callers get a usable object either way.
 */
using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Ads;

/// <summary>
/// A stored record may give the choice by name or number, so renaming or renumbering a member
/// changes how existing records are read.
/// </summary>
public enum ConsentSelection { NotRequired = 0, RequiredAll = 1 }

/// <summary>Which network adapter the facade uses; only <see cref="Custom"/> has behaviour.</summary>
public enum AdNetworkSelection { None = 0, Admob = 1, Unity = 2, AppLovin = 3, Custom = 4 }

/// <summary>The advertising settings, packaged as "AdSettings" (settings/AdSettings.json).</summary>
public sealed class AdSettings
{
    public const string ResourceName = "settings/AdSettings.json";

    public bool enableConsent { get; set; } = true;
    public ConsentSelection consentSelection { get; set; } = ConsentSelection.RequiredAll;
    public bool adsEnabled { get; set; } = true;
    public AdNetworkSelection selectedAdNetwork { get; set; } = AdNetworkSelection.Custom;
    public bool bannerAdsEnabled { get; set; } = true;
    public bool showBannerOnLoad { get; set; } = true;
    public bool interstitialAdsEnabled { get; set; } = true;
    public bool showInterstitialOnGameOver { get; set; } = true;
    /// <summary>
    /// Parse takes the JSON key from this name through nameof, so the spelling here must match the
    /// key in the record.
    /// </summary>
    public int delayBetweenIngerstitials { get; set; } = 60;
    public bool rewardedAdsEnabled { get; set; } = true;

    /// <summary>Parses a record (the choices by name or number); null (with the reason) when the text is not one.</summary>
    public static AdSettings? Parse(string json, out string? error) => JsonFields.Parse(json, numbersFromStrings: false, f =>
    {
        // The initial property values double as the second argument of each read below, so a
        // default is stated once, on its property.
        var s = new AdSettings();
        s.enableConsent = f.Bool(nameof(enableConsent), s.enableConsent);
        s.consentSelection = f.Enum(nameof(consentSelection), s.consentSelection);
        s.adsEnabled = f.Bool(nameof(adsEnabled), s.adsEnabled);
        s.selectedAdNetwork = f.Enum(nameof(selectedAdNetwork), s.selectedAdNetwork);
        s.bannerAdsEnabled = f.Bool(nameof(bannerAdsEnabled), s.bannerAdsEnabled);
        s.showBannerOnLoad = f.Bool(nameof(showBannerOnLoad), s.showBannerOnLoad);
        s.interstitialAdsEnabled = f.Bool(nameof(interstitialAdsEnabled), s.interstitialAdsEnabled);
        s.showInterstitialOnGameOver = f.Bool(nameof(showInterstitialOnGameOver), s.showInterstitialOnGameOver);
        s.delayBetweenIngerstitials = f.Int(nameof(delayBetweenIngerstitials), s.delayBetweenIngerstitials);
        s.rewardedAdsEnabled = f.Bool(nameof(rewardedAdsEnabled), s.rewardedAdsEnabled);
        return s;
    }, out error);

    /// <summary>The packaged record; a missing or broken asset is logged and the defaults are used.</summary>
    public static AdSettings LoadPackaged()
    {
        var text = PackagedResources.LoadText(ResourceName);
        if (text == null)
        {
            AdLog.Error($"advertising settings '{ResourceName}' are missing; using the defaults");
            return new AdSettings();
        }
        // Empty text is not null, so it reaches Parse rather than the missing branch above.
        var parsed = Parse(text, out var error);
        if (parsed != null) return parsed;
        AdLog.Error($"advertising settings '{ResourceName}' are not valid ({error}); using the defaults");
        return new AdSettings();
    }
}
