using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// The menu's logo in two versions, Chinese and the rest: hidden until the language is known, then the one of the
/// current language is shown (again after a language change).
/// </summary>
public sealed class ImageTitleScript : MonoBehaviour
{
    public GameObject? titileCN;
    public GameObject? titileEN;
    private CanvasGroup group = null!;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        LocalizationManager.OnLocalizationInitializedEvent += OnInitialized;
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
        if (LocalizationManager.Instance is { hasInitialized: true }) ShowTitle();
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLocalizationInitializedEvent -= OnInitialized;
        LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;
    }

    private void OnInitialized(LocalizedLanguage language, bool supported) => ShowTitle();
    private void OnLanguageChanged(LocalizedLanguage language) => ShowTitle();

    /// <summary>The Chinese logo when the current language code is "CN", else the other; fully opaque.</summary>
    public void ShowTitle()
    {
        var chinese = LocalizationManager.Instance?.currentLanaguage?.languageCode == "CN";
        titileCN?.SetActive(chinese);
        titileEN?.SetActive(!chinese);
        group.alpha = 1f;
    }
}
