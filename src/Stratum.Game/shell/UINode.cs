using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Named anchor and pivot points of a parent rectangle (0..1 in each axis).</summary>
public static class Anchors
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
}

/// <summary>
/// One element of an interface tree, described by named properties and made by <see cref="Build"/>: the way game
/// and shell screens alike build their interface. A caption is a localisation tag, bound where the element is
/// made, so it shows the current language and follows its changes; <see cref="Text"/> is for values (scores,
/// counts) that code sets.
/// </summary>
public sealed record UINode
{
    /// <summary>The object's name (tests and screen code find elements by it).</summary>
    public string Name { get; init; } = "Element";

    /// <summary>Where in the parent the element hangs (both anchor corners); see <see cref="AnchorMax"/> for a span.</summary>
    public Vector2 Anchor { get; init; } = Anchors.Center;

    /// <summary>The upper anchor corner when the element spans part of its parent (defaults to <see cref="Anchor"/>).</summary>
    public Vector2? AnchorMax { get; init; }

    public Vector2 Pivot { get; init; } = Anchors.Center;

    /// <summary>Offset of the pivot from the anchor, in canvas pixels (y up).</summary>
    public Vector2 Offset { get; init; }

    /// <summary>Size in canvas pixels (with a span: what it adds to the spanned part).</summary>
    public Vector2 Size { get; init; }

    /// <summary>Covers the whole parent (anchor, offset and size are ignored).</summary>
    public bool Stretch { get; init; }

    /// <summary>Sprite of an image on the element; sliced when the sprite has borders.</summary>
    public string? Sprite { get; init; }

    /// <summary>Colour of the image (white when a sprite is given, otherwise an untextured fill when set).</summary>
    public Color? Tint { get; init; }

    /// <summary>Whether the image catches touches.</summary>
    public bool Raycast { get; init; } = true;

    /// <summary>Localisation tag of the element's text, bound when it is built.</summary>
    public string? Caption { get; init; }

    /// <summary>A literal text (a value code keeps up to date); ignored when <see cref="Caption"/> is set.</summary>
    public string? Text { get; init; }

    public float FontSize { get; init; } = 40f;
    public Color TextColor { get; init; } = Color.white;
    public bool Bold { get; init; }
    public bool BestFit { get; init; }
    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    /// <summary>Makes the element a button.</summary>
    public bool Button { get; init; }

    /// <summary>Shown at start (false: built hidden).</summary>
    public bool Active { get; init; } = true;

    public IReadOnlyList<UINode> Children { get; init; } = [];

    /// <summary>
    /// Makes the element and its children under <paramref name="parent"/>, in order; returns the element's
    /// transform. A sprite that is not registered fails here, naming it.
    /// </summary>
    public RectTransform Build(Transform parent)
    {
        var go = new GameObject(Name, rect: true);
        go.transform.SetParent(parent);
        var rect = (RectTransform)go.transform;
        if (Stretch) rect.Stretch();
        else rect.Set(Anchor, AnchorMax ?? Anchor, Pivot, Offset, Size);
        if (Sprite != null || Tint != null) AddImage(go, Sprite, Tint, Raycast);
        if (Caption != null || Text != null)
        {
            var text = go.AddComponent<Text>();
            text.fontSize = FontSize;
            text.color = TextColor;
            text.bold = Bold;
            text.bestFit = BestFit;
            text.alignment = Alignment;
            if (Caption != null) LocalizedText.Bind(go, Caption);
            else text.text = Text!;
        }
        if (Button) go.AddComponent<Button>();
        foreach (var child in Children) child.Build(rect);
        if (!Active) go.SetActive(false);
        return rect;
    }

    /// <summary>An image on <paramref name="go"/>: the sprite (sliced when it has borders) or an untextured fill, tinted.</summary>
    public static Image AddImage(GameObject go, string? sprite, Color? tint = null, bool raycast = true)
    {
        var image = go.AddComponent<Image>();
        if (sprite != null)
        {
            image.sprite = SpriteLibrary.Get(sprite);
            image.type = image.sprite.border == default ? ImageType.Simple : ImageType.Sliced;
        }
        image.color = tint ?? Color.white;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>A best-fit text: captioned by <paramref name="tag"/>, or an empty text code fills.</summary>
    public static UINode Words(string name, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, string? tag = null) => new()
    {
        Name = name, Anchor = anchor, Offset = offset, Size = size, FontSize = fontSize, TextColor = color, Alignment = alignment,
        Bold = bold, BestFit = true, Caption = tag, Text = tag == null ? "" : null,
    };

    /// <summary>An image of <paramref name="sprite"/>; it lets touches through unless <paramref name="raycast"/>.</summary>
    public static UINode Picture(string name, string sprite, Vector2 anchor, Vector2 offset, Vector2 size, Color? tint = null,
        bool raycast = false) => new()
    {
        Name = name, Sprite = sprite, Tint = tint, Anchor = anchor, Offset = offset, Size = size, Raycast = raycast,
    };

    /// <summary>A sliced button with a centred label: its tag's caption, or an empty text code fills.</summary>
    public static UINode LabelledButton(string name, Vector2 anchor, Vector2 offset, Vector2 size, string sprite, string? tag,
        float fontSize = 52f) => new()
    {
        Name = name, Anchor = anchor, Offset = offset, Size = size, Sprite = sprite, Button = true,
        Children = [Label("Label", tag, size - new Vector2(40, 16), fontSize)],
    };

    /// <summary>This node with <paramref name="parts"/> added after its children.</summary>
    public UINode WithParts(params UINode[] parts) => this with { Children = [.. Children, .. parts] };

    /// <summary>A square button of one icon (no label).</summary>
    public static UINode IconButton(string name, Vector2 anchor, Vector2 offset, float size, string sprite) => new()
    {
        Name = name, Anchor = anchor, Offset = offset, Size = new Vector2(size, size), Sprite = sprite, Button = true,
    };

    /// <summary>A centred bold label of the shell's text colour: captioned by <paramref name="tag"/>, or an empty text code fills.</summary>
    public static UINode Label(string name, string? tag, Vector2 size, float fontSize) => new()
    {
        Name = name, Size = size, FontSize = fontSize, TextColor = ShellArt.TextColor, Bold = true, BestFit = true,
        Caption = tag, Text = tag == null ? "" : null,
    };
}

/// <summary>Finding the parts of a built tree by name.</summary>
public static class UITree
{
    /// <summary>The descendant at a '/'-separated path of names; fails naming the path when there is none.</summary>
    public static GameObject Part(this RectTransform root, string path) =>
        (root.Find(path) ?? throw new InvalidOperationException($"'{root.name}' has no part '{path}'")).gameObject;

    /// <summary>A component of the descendant at a path; fails naming the path and the component when missing.</summary>
    public static T Part<T>(this RectTransform root, string path) where T : Component =>
        root.Part(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{root.name}/{path}' has no {typeof(T).Name}");
}
