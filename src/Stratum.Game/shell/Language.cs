/*
 * Holds a per-world lookup object plus four settable message texts that live beside it in the same
 * world state. The first getInstance call in a world builds the object, whose constructor fixes
 * the language name; later calls return that same object. Lookups all end in GetValue, which uses
 * only languageDic and does not consult the language field.
 */
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Member names double as lookup keys through GetValueByEnum, so renaming one changes the key and
/// the text returned: HARD looks up "HARD".
/// </summary>
public enum LanguageEnum { empty = 0, SQUARE = 1, TRIANGLE = 2, HEXAGON = 3, BEGINNER = 4, EASY = 5, MEDIUM = 6, HARD = 7, IMPOSSIBLE = 8 }

/// <summary>
/// The older lookup kept for a few callers: it picks "SimpleChinese" or "English" from the system language;
/// its table is never filled, so every lookup returns the key itself.
/// </summary>
public sealed class Language
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public Language? _instance;
        public string shareToSocailText = "shareToSocailText";
        public string advertisementOpenFail = "advertisementOpenFail";
        public string advertisementLoadFail = "advertisementLoadFail";
        public string isloadingAdvertisement = "isloadingAdvertisement";
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string EMPTY = "empty";
    public const string gameCenterOpenTips = "gameCenterOpenTips";
    public const string SimpleChinese = "SimpleChinese";
    public const string English = "English";

    public static string isloadingAdvertisement { get => W.isloadingAdvertisement; set => W.isloadingAdvertisement = value; }
    public static string advertisementLoadFail { get => W.advertisementLoadFail; set => W.advertisementLoadFail = value; }
    public static string advertisementOpenFail { get => W.advertisementOpenFail; set => W.advertisementOpenFail = value; }
    public static string shareToSocailText { get => W.shareToSocailText; set => W.shareToSocailText = value; }

    private static Language? _instance { get => W._instance; set => W._instance = value; }

    public string language = English;
    public Dictionary<string, string> languageDic = new(StringComparer.Ordinal);

    private Language()
    {
        var system = LocalizationManager.SystemLanguageName();
        ShellLog.Debug($"system language: {system}");
        // Only simplified Chinese selects SimpleChinese; a system language of "zh-TW" is named
        // "ChineseTraditional" and so gets English.
        language = system == "ChineseSimplified" ? SimpleChinese : English;
    }

    public static Language getInstance() => _instance ??= new Language();

    public string GetValue(string key) => languageDic.TryGetValue(key, out var v) ? v : key;

    public string GetValueByEnum(LanguageEnum languageEnum) => GetValue(languageEnum.ToString());

    public string getSolutionStepName(string stepName)
    {
        var stripped = getSolutionStep(stepName);
        var value = GetValue(stripped);
        // A table text of "empty" counts as no translation: "SolutionStep.Fold" then gives "Fold".
        return value == EMPTY ? stripped : value;
    }

    /// <summary>
    /// Matching is case-sensitive, and text without the prefix comes back unchanged.
    /// </summary>
    public string getSolutionStep(string parastr) => parastr.Replace("SolutionStep.", "", StringComparison.Ordinal);

    public string getDifficultyLevelName(string levelName) => levelName;

    public string getAlert(string alertContent) => alertContent;

    /// <summary>
    /// The next getInstance reads the system language again; the four message texts keep their
    /// values.
    /// </summary>
    internal static void ResetInstance() => _instance = null;
}
