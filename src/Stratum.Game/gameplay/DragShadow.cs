using Stratum.Engine;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>
/// The translucent copy of the held block's look, built once and reshaped on every press so that a touch makes no
/// objects. Hidden between drags; rebuilt only if its parent took it down with it.
/// </summary>
public sealed class DragShadow
{
    private const float Alpha = 0.4f;
    private const int Order = 4;

    private GameObject? root;
    private SpriteRenderer body = null!, rainbow = null!, chain = null!;
    // Overlay sprites per block length, looked up once so a press builds no sprite names.
    private Sprite?[] rainbowByLength = [], chainByLength = [];

    /// <summary>Shapes the shadow like <paramref name="source"/> and shows it where the block stands.</summary>
    public GameObject Show(BlockObj source)
    {
        if (!root) Build();
        var length = source.blockType;
        var t = root!.transform;
        t.SetParent(source.transform.parent);
        // Drawn after everything already under the parent, as a freshly made object would be.
        t.SetAsLastSibling();
        t.position = source.transform.position;
        t.localEulerZ = source.transform.localEulerZ;
        var centre = new Vector3((length - 1) * 0.5f, 0, 0);

        body.transform.localPosition = centre;
        body.sprite = source.block.sprite;
        body.color = source.block.color.WithAlpha(Alpha);

        rainbow.transform.localPosition = centre;
        rainbow.sprite = source.BlockSpecial ? Lookup(ref rainbowByLength, length, GameArt.RainbowOverlayName) : null;
        rainbow.gameObject.SetActive(source.BlockSpecial);

        chain.transform.localPosition = centre;
        chain.sprite = source.hasBlockChain ? Lookup(ref chainByLength, length, GameArt.ChainName) : null;
        chain.gameObject.SetActive(source.hasBlockChain);

        root.SetActive(true);
        return root;
    }

    public void Hide()
    {
        if (root) root!.SetActive(false);
    }

    private void Build()
    {
        root = new GameObject("Shadow");
        body = Child("body");
        rainbow = Child("rainbow");
        rainbow.color = Color.white.WithAlpha(Alpha);
        chain = Child("chain");
    }

    private SpriteRenderer Child(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root!.transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = Order;
        return r;
    }

    private static Sprite? Lookup(ref Sprite?[] byLength, int length, Func<int, string> name)
    {
        if (length >= byLength.Length) Array.Resize(ref byLength, length + 1);
        return byLength[length] ??= SpriteLibrary.TryGet(name(length), out var s) ? s : null;
    }
}
