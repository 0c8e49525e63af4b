using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The language screen ("SelectLangauge"): one button per usable language; the choice is applied and remembered.</summary>
public sealed class LanguageSelectionScreen : MonoBehaviour
{
    public readonly List<(LocalizedLanguage language, Button button, GameObject check)> entries = new();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChangedEvent += OnChanged;
        RefreshChecks();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChangedEvent -= OnChanged;

    private void OnChanged(LocalizedLanguage language) => RefreshChecks();

    public void RefreshChecks()
    {
        var current = LocalizationManager.Instance?.currentLanaguage?.languageCode;
        foreach (var (language, _, check) in entries) check.SetActive(language.languageCode == current);
    }

    /// <summary>Makes the language current, remembers it under "currentLang" and closes the screen.</summary>
    public void OnLanguageButtonPressed(LocalizedLanguage language)
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        ChooseLanguage(language);
        UIExtentions.Deactivate(gameObject);
    }

    /// <summary>Applies and stores a language (the stored code is what the next start reads).</summary>
    public static void ChooseLanguage(LocalizedLanguage language)
    {
        var manager = LocalizationManager.Instance;
        if (manager == null) return;
        PlayerPrefs.SetString(LocalizationManager.CurrentLangKey, language.languageCode);
        manager.SetLocalizedLanguage(language);
    }

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }
}
