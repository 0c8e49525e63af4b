using Stratum.Engine;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>
/// Makes the block objects (one template shape per length: body, overlays, one collider box per cell) and the
/// floating combo text. Blocks are built fresh rather than copied so no two share state; a
/// cleared block is kept and dressed again as a new one of its length, so rows rising in play build nothing.
/// </summary>
public sealed class PrefabManager : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public PrefabManager? instance;
        // Blocks whose clear has played out, by length − 1, waiting (inactive) to be a new row's block.
        public readonly Stack<BlockObj>[] spare = [new(), new(), new(), new(), new()];
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static PrefabManager? instance { get => W.instance; set => W.instance = value; }

    /// <summary>Lengths of the five block templates, index = length − 1.</summary>
    public readonly int[] blocks = [1, 2, 3, 4, 5];

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
        GameArt.RegisterAll();
    }

    /// <summary>A new, uninitialised block of the template <paramref name="lengthIndex"/> under <paramref name="parent"/>.</summary>
    public static BlockObj CreateBlock(int lengthIndex, Transform? parent)
    {
        var length = lengthIndex + 1;
        if (length is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(lengthIndex), lengthIndex, "block templates exist for lengths 1 to 5");
        var spare = W.spare[lengthIndex];
        while (spare.TryPop(out var kept))
        {
            if (!kept) continue; // gone with its scene
            var t = kept.transform;
            if (t.parent != parent) t.SetParent(parent);
            // Last among its siblings, where a new object would be: drawn over the blocks made before it.
            t.SetAsLastSibling();
            kept.ResetForReuse();
            kept.gameObject.SetActive(true);
            return kept;
        }
        return Build(length, parent);
    }

    /// <summary>Takes back a block whose removal has played out (off the board, out of the registry and the grid): it goes inactive until reused.</summary>
    public static void Recycle(BlockObj block)
    {
        block.gameObject.SetActive(false);
        W.spare[block.blockType - 1].Push(block);
    }

    private static BlockObj Build(int length, Transform? parent)
    {
        var root = new GameObject("Block" + length);
        if (parent != null) root.transform.SetParent(parent);
        var centre = new Vector3((length - 1) * 0.5f, 0, 0);

        var body = Child(root, "body", centre);
        var bodyRenderer = body.AddComponent<SpriteRenderer>();
        bodyRenderer.sortingOrder = 5;

        var obj = root.AddComponent<BlockObj>();
        obj.blockType = length;
        obj.block = bodyRenderer;

        obj.chain = Overlay(root, "chain", centre, GameArt.ChainName(length), 7);
        obj.stone = Overlay(root, "stone", centre, GameArt.StoneName(length), 6);
        obj.outLine = Overlay(root, "outline", centre, GameArt.OutlineName(length), 8);
        obj.fx_block_crack = Overlay(root, "crack", centre, GameArt.CrackName(length), 101);
        var rainbow = Overlay(root, "rainbow", centre, GameArt.RainbowOverlayName(length), 6);
        obj.specialBlockSpriteRender = rainbow.GetComponent<SpriteRenderer>()!;
        obj.specialAnimationSprite = obj.specialBlockSpriteRender;

        for (var i = 0; i < length; i++)
        {
            var box = Child(root, "box" + i, new Vector3(i, 0, 0));
            box.tag = "Block";
            box.AddComponent<BoxCollider2D>();
            obj.boxObjs.Add(box);
        }

        var animator = root.AddComponent<Animator>();
        var shake = new AnimationClip("shake", 0.3f);
        shake.AddTrack(AnimatedProperty.PositionX, "body").Key(0, 0).Key(0.05f, -0.08f).Key(0.1f, 0.08f).Key(0.15f, -0.06f).Key(0.2f, 0.05f).Key(0.25f, -0.02f).Key(0.3f, 0);
        var flash = new AnimationClip("flash", 0.3f);
        flash.AddTrack(AnimatedProperty.Opacity, "body").Key(0, 1).Key(0.1f, 0.35f).Key(0.2f, 1).Key(0.3f, 0.6f);
        animator.AddClip(shake).AddClip(flash);
        obj.shakeAnimation = animator;
        obj.flashAnimator = animator;
        return obj;
    }

    /// <summary>The floating combo text at a play-field position.</summary>
    public static GameObject CreateTextEffect(Vector3 position, string text)
    {
        var go = new GameObject("ComboText");
        go.transform.position = position;
        var label = go.AddComponent<TextRenderer>();
        label.text = text;
        label.fontSize = 0.8f;
        label.bold = true;
        label.color = Color.FromRgb(0xFF, 0xE0, 0x5A);
        label.outlineColor = Color.FromRgb(0x40, 0x20, 0x00);
        label.sortingOrder = 120;
        return go;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = local;
        return go;
    }

    private static GameObject Overlay(GameObject parent, string name, Vector3 local, string sprite, int order)
    {
        var go = Child(parent, name, local);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SpriteLibrary.TryGet(sprite, out var s) ? s : null;
        r.sortingOrder = order;
        go.SetActive(false);
        return go;
    }
}
