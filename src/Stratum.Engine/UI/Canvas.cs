namespace Stratum.Engine;

/// <summary>
/// Root of an interface layer drawn over the world in screen space. Canvases draw in <see cref="sortingOrder"/>
/// order; inside one, later siblings draw on top and take touches first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public int sortingOrder { get; set; }

    /// <summary>Creates an object with a canvas that covers the whole screen.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>Fades and gates a subtree of interface elements: opacity, whether it is interactable, whether it takes touches.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and touches of its descendants to its own rectangle (scroll viewports).</summary>
public sealed class RectMask : Behaviour { }
