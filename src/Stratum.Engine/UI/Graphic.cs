namespace Stratum.Engine;

/// <summary>Base of drawn interface elements: a colour (tint and opacity) and whether it takes touches.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>Touches on this element are caught by it (and its handlers up the chain) instead of passing through.</summary>
    public bool raycastTarget { get; set; } = true;
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' needs a RectTransform to carry {GetType().Name}");
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain coloured box when it has none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; }
    /// <summary>Portion shown for filled images, 0..1.</summary>
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
}

/// <summary>Interface text inside its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    /// <summary>Letter size in canvas pixels.</summary>
    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool wrap { get; set; } = true;
    /// <summary>Shrinks the font (down to half) so the text fits its rectangle.</summary>
    public bool bestFit { get; set; }
    public Color outlineColor { get; set; } = Color.clear;
}
