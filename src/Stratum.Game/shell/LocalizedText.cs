using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// Base of the tag-bound components: while shown they listen to the localisation manager and refresh at once,
/// when it is initialised and when the language changes.
/// </summary>
public abstract class LocalizedComponent : MonoBehaviour
{
    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationInitializedEvent += OnInitialized;
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLocalizationInitializedEvent -= OnInitialized;
        LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;
    }

    private void OnInitialized(LocalizedLanguage language, bool supported) => Refresh();
    private void OnLanguageChanged(LocalizedLanguage language) => Refresh();

    /// <summary>Applies the current language.</summary>
    public abstract void Refresh();

    protected static bool IsChinese => LocalizationManager.Instance?.IsChinese ?? false;
}

/// <summary>A text element that shows its tag's text.</summary>
public sealed class LocalizedText : LocalizedComponent
{
    public string txtTag = "";

    /// <summary>Binds a tag to the text element on the object and shows its text at once.</summary>
    public static LocalizedText Bind(GameObject go, string tag)
    {
        var bound = go.AddComponent<LocalizedText>();
        bound.txtTag = tag;
        bound.Refresh();
        return bound;
    }

    public override void Refresh()
    {
        if (GetComponent<Text>() is { } t) t.SetTextWithTag(txtTag);
    }
}

/// <summary>A text element that shows its tag's text formatted with one or two values.</summary>
public sealed class LocalizedTextFormatted : LocalizedComponent
{
    public string txtTag = "";
    public string formattedValue1 = "";
    public string formattedValue2 = "";

    public override void Refresh()
    {
        if (GetComponent<Text>() is { } t) t.SetFormattedTextWithTag(txtTag, formattedValue1, formattedValue2);
    }
}

/// <summary>A rich text element: in Chinese it turns off automatic sizing and uses its own font size.</summary>
public sealed class LocalizedRichText : LocalizedComponent
{
    public string txtTag = "";
    public float ChineseFontSize = 40f;

    // The element's own sizing, put back when the language changes away from Chinese.
    private (bool bestFit, float fontSize)? ownSizing;

    public override void Refresh()
    {
        if (GetComponent<Text>() is not { } t) return;
        t.SetTextWithTag(txtTag);
        ownSizing ??= (t.bestFit, t.fontSize);
        if (IsChinese)
        {
            t.bestFit = false;
            t.fontSize = ChineseFontSize;
        }
        else (t.bestFit, t.fontSize) = ownSizing.Value;
    }
}

/// <summary>An image that shows its Chinese sprite in Chinese and its default sprite otherwise.</summary>
public sealed class LocalizedImage : LocalizedComponent
{
    public Sprite? defaultSprite;
    public Sprite? chineseSprite;
    public Image? thisImage;

    public override void Refresh()
    {
        thisImage ??= GetComponent<Image>();
        if (thisImage != null) thisImage.sprite = IsChinese ? chineseSprite : defaultSprite;
    }
}
