using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Resolves localisation tags in the current language, falling back to the default language. Chooses the
/// language at creation: the stored choice ("currentLang"), else the system language on a first start, else
/// the default language; notifies the text components when it is ready and when the language changes.
/// </summary>
public sealed class LocalizationManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public LocalizationManager? Instance;
        public Action<LocalizedLanguage, bool>? OnLocalizationInitializedEvent;
        public Action<LocalizedLanguage>? OnLanguageChangedEvent;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    /// <summary>Settings-store key of the chosen language's code.</summary>
    public const string CurrentLangKey = "currentLang";

    public static LocalizationManager? Instance { get => W.Instance; private set => W.Instance = value; }

    public static event Action<LocalizedLanguage, bool>? OnLocalizationInitializedEvent { add { var w = W; lock (w) w.OnLocalizationInitializedEvent += value; } remove { var w = W; lock (w) w.OnLocalizationInitializedEvent -= value; } }
    public static event Action<LocalizedLanguage>? OnLanguageChangedEvent { add { var w = W; lock (w) w.OnLanguageChangedEvent += value; } remove { var w = W; lock (w) w.OnLanguageChangedEvent -= value; } }

    public LocalizationSettings? localizationSettings;
    public LocalizedLanguage? currentLanaguage;
    public List<LocalizedLanguage> allLocalizedLanaguages = new();
    public bool hasInitialized;
    public bool isLocalizationSupported;
    public bool hasLanguageChanged;
    public Dictionary<string, string> localizedTags = new(StringComparer.Ordinal);
    public Dictionary<string, string> englishTags = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Instance = this;
        Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Chooses the language and loads the current and default tables (once); then raises the initialised event.</summary>
    public void Initialize()
    {
        if (hasInitialized) return;
        localizationSettings ??= LocalizationSettings.LoadPackaged();
        var usable = UsableLanguages(localizationSettings);
        if (localizationSettings is { useLocalization: true })
        {
            allLocalizedLanaguages = usable;
            if (usable.Count > 0)
            {
                isLocalizationSupported = true;
                currentLanaguage = GetCurrentLanguage();
            }
            else ShellLog.Error("localisation is on but no language is enabled with a code and a text file; texts will be empty");
        }
        currentLanaguage ??= new LocalizedLanguage { isLanguageEnabled = true, languageCode = "EN", languageName = "English", langaugeDisplayName = "English" };
        // With localisation off the default table still comes from the settings' usable languages, so
        // texts are never blank just because the switch is off.
        englishTags = LanguageTable.Load(DefaultOf(usable));
        W.OnLocalizationInitializedEvent?.Invoke(currentLanaguage, isLocalizationSupported);
        hasInitialized = true;
    }

    private static List<LocalizedLanguage> UsableLanguages(LocalizationSettings? settings)
    {
        var list = new List<LocalizedLanguage>();
        if (settings == null) return list;
        foreach (var l in settings.localizedLanguages)
            if (l != null && l.isLanguageEnabled && !string.IsNullOrEmpty(l.languageCode) && !string.IsNullOrEmpty(l.localizedTextFile))
                list.Add(l);
        return list;
    }

    /// <summary>The default language among the usable ones; none (logged) when the index points nowhere.</summary>
    private LocalizedLanguage? DefaultOf(List<LocalizedLanguage> usable)
    {
        if (usable.Count == 0) return null;
        var index = localizationSettings?.defaultLangauge ?? 0;
        if (index >= 0 && index < usable.Count) return usable[index];
        ShellLog.Error($"default language index {index} is outside the {usable.Count} usable languages; the default table is empty");
        return null;
    }

    /// <summary>The current language, choosing it on first call; none without localisation support or without a match.</summary>
    public LocalizedLanguage? GetCurrentLanguage()
    {
        if (!isLocalizationSupported) return null;
        if (currentLanaguage != null) return currentLanaguage;
        if (!PlayerPrefs.HasKey(CurrentLangKey) && localizationSettings!.localizeToSystemDetectedLanguage)
        {
            var system = SystemLanguageName();
            var detected = allLocalizedLanaguages.FirstOrDefault(l => l.languageName.Contains(system, StringComparison.Ordinal));
            if (detected != null)
            {
                SetLocalizedLanguageOnAutoDetect(detected);
                return detected;
            }
        }
        var code = PlayerPrefs.GetString(CurrentLangKey, DefaultOf(allLocalizedLanaguages)?.languageCode ?? "");
        var chosen = allLocalizedLanaguages.FirstOrDefault(l => l.languageCode == code);
        if (chosen != null) SetLocalizedLanguageOnAutoDetect(chosen);
        return chosen;
    }

    /// <summary>The current language's text for the tag when present and not empty, else the default language's, else "".</summary>
    public string GetTextWithTag(string key)
    {
        if (localizedTags.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text)) return text;
        return englishTags.TryGetValue(key, out var fallback) ? fallback : "";
    }

    /// <summary>Makes the language current, loads its table and raises the language-changed event.</summary>
    public void SetLocalizedLanguage(LocalizedLanguage lang)
    {
        currentLanaguage = lang;
        localizedTags = LanguageTable.Load(lang);
        hasLanguageChanged = true;
        W.OnLanguageChangedEvent?.Invoke(lang);
    }

    /// <summary>Makes the language current and loads its table, without an event.</summary>
    public void SetLocalizedLanguageOnAutoDetect(LocalizedLanguage lang)
    {
        currentLanaguage = lang;
        hasLanguageChanged = true;
        localizedTags = LanguageTable.Load(lang);
    }

    /// <summary>True when the current language's code is "CN".</summary>
    public bool IsChinese => currentLanaguage?.languageCode == "CN";

    /// <summary>
    /// The system language in the platform's naming ("English", "ChineseSimplified", "ChineseTraditional", …),
    /// from the engine's ISO language name.
    /// </summary>
    public static string SystemLanguageName() => PlatformLanguageName(Application.systemLanguage);

    internal static string PlatformLanguageName(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return "Unknown";
        var lower = iso.Trim().ToLowerInvariant();
        if (lower.StartsWith("zh", StringComparison.Ordinal))
            return lower.Contains("hant") || lower.EndsWith("-tw") || lower.EndsWith("-hk") || lower.EndsWith("-mo") ? "ChineseTraditional" : "ChineseSimplified";
        var two = lower.Split('-', '_')[0];
        return two switch
        {
            "en" => "English",
            "fr" => "French",
            "de" => "German",
            "es" => "Spanish",
            "it" => "Italian",
            "ja" => "Japanese",
            "ko" => "Korean",
            "pt" => "Portuguese",
            "ru" => "Russian",
            _ => "Unknown",
        };
    }

    /// <summary>
    /// Resolves a tag through the current manager; where there is none (the game scene on its own: headless runs,
    /// game tests) through the default language's packaged file. "" for a tag in neither.
    /// </summary>
    public static string Text(string tag) =>
        Instance is { } manager ? manager.GetTextWithTag(tag) : DefaultTexts.Table.GetValueOrDefault(tag, "");

    // The default language's table, read once per world for texts asked for before (or without) a manager.
    private sealed class DefaultTexts
    {
        public readonly Dictionary<string, string> table;

        private DefaultTexts()
        {
            var settings = LocalizationSettings.LoadPackaged();
            var usable = UsableLanguages(settings);
            var index = settings?.defaultLangauge ?? 0;
            table = index >= 0 && index < usable.Count ? LanguageTable.Load(usable[index]) : new Dictionary<string, string>(StringComparer.Ordinal);
        }

        public static Dictionary<string, string> Table => World.Ambient.Services.GetOrAdd(static () => new DefaultTexts()).table;
    }

}
