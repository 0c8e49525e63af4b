using System.Text.Json;
using System.Text.Json.Serialization;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>One language the app can speak: its names, code, flag sprite and the packaged text file of its tags.</summary>
public sealed class LocalizedLanguage
{
    public string languageName { get; set; } = "";
    public bool isLanguageEnabled { get; set; }
    public string langaugeDisplayName { get; set; } = "";
    public string languageCode { get; set; } = "";
    /// <summary>Sprite name of the flag shown on the language screen.</summary>
    public string? languageFlag { get; set; }
    /// <summary>Packaged resource name of the language's text file (XML of string elements).</summary>
    public string? localizedTextFile { get; set; }

    public override string ToString() => $"{languageName} ({languageCode})";
}

/// <summary>The packaged localisation settings ("settings/LocalizationSettings.json").</summary>
public sealed class LocalizationSettings
{
    public const string ResourceName = "settings/LocalizationSettings.json";

    public bool useLocalization { get; set; }
    public LocalizedLanguage[] localizedLanguages { get; set; } = [];
    public int defaultLangauge { get; set; }
    public bool localizeToSystemDetectedLanguage { get; set; }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static LocalizationSettings? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var s = JsonSerializer.Deserialize<LocalizationSettings>(json, Options);
            if (s == null) error = "the record is null";
            else s.localizedLanguages ??= [];
            return s;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The packaged settings, or null (logged) when they are missing or not valid.</summary>
    public static LocalizationSettings? LoadPackaged()
    {
        var text = PackagedResources.LoadText(ResourceName);
        if (text == null)
        {
            ShellLog.Error($"localisation settings '{ResourceName}' are missing");
            return null;
        }
        var parsed = Parse(text, out var error);
        if (parsed == null) ShellLog.Error($"localisation settings '{ResourceName}' are not valid: {error}");
        return parsed;
    }
}
