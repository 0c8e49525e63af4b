namespace Stratum.Engine;

/// <summary>Text drawn in world space at its transform (floating score and combo texts), centred on its position.</summary>
public sealed class TextRenderer : Behaviour
{
    public string text { get; set; } = "";
    /// <summary>Letter height in world units at scale 1.</summary>
    public float fontSize { get; set; } = 0.5f;
    public Color color { get; set; } = Color.white;
    public Color outlineColor { get; set; } = Color.clear;
    public bool bold { get; set; }
    public int sortingOrder { get; set; }
}
