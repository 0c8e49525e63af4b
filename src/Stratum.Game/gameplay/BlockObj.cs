using System.Collections;
using Stratum.Engine;
using Stratum.Gameplay.Board;

namespace Stratum.Gameplay;

/// <summary>
/// One block in the play field: a run of 1 to 5 cells whose position is the centre of its leftmost cell. It
/// carries the special flags, keeps its cells in the occupancy grid in step with its position, and plays its
/// own break sequence.
/// </summary>
public sealed class BlockObj : MonoBehaviour, IGridBlock
{
    public BaseBlock? baseBlock;
    public int colorID;
    public int blockType { get; set; } = 1;

    // Visual parts, built by the block factory.
    public SpriteRenderer block = null!;
    public SpriteRenderer? specialAnimationSprite;
    public Animator? shakeAnimation;
    public GameObject chain = null!;
    public GameObject stone = null!;
    public GameObject outLine = null!;
    public GameObject? fx_block_crack;
    public Animator? flashAnimator;
    public SpriteRenderer specialBlockSpriteRender = null!;
    public readonly List<GameObject> boxObjs = new();

    public int currentY;
    public Transform? swordTarget;
    public int X_InBoard;
    public readonly List<BlockObj> blocksSpecial = new();

    private bool chained;
    private bool stoneCovered;
    // Cleared through the grid: nothing refers to it once its removal has played out, so it may be reused.
    private bool cellsEmptied;

    /// <summary>Chained; the overlay follows the flag.</summary>
    public bool hasBlockChain
    {
        get => chained;
        set
        {
            chained = value;
            if (chain) chain.SetActive(value);
        }
    }

    /// <summary>Stone-covered; the overlay follows the flag.</summary>
    public bool isBlockStone
    {
        get => stoneCovered;
        set
        {
            stoneCovered = value;
            if (stone) stone.SetActive(value);
        }
    }

    public bool isIceBlock { get; set; }
    public new bool Destroy { get; set; }
    public bool canMoveBlock { get; set; } = true;
    public bool BlockSpecial { get; set; }
    public BoosterController.BoosterType boosterType;

    /// <summary>Scenario and trace label: a scripted block's letter, or a lower-case letter for a generated one.</summary>
    public char label = '?';

    /// <summary>Creation number, unique for the process (trace identifiers).</summary>
    public int id;

    public int GetIntPositionX() => GridMath.Truncate(transform.position.x);
    public int GetIntPositionY() => GridMath.Truncate(transform.position.y);

    /// <summary>Delay before a cleared block's body fades: longer for booster-destroyed blocks.</summary>
    public float WaitTimeImageFade() => boosterType is BoosterController.BoosterType.ONE_BLOCK_DESTROY or BoosterController.BoosterType.ONE_ROW_DESTROY or BoosterController.BoosterType.CUSTOM_MOVE_BLOCK ? 0.25f : 0.04f;

    /// <summary>Pause this block asks for after a clear: longer for booster-destroyed blocks.</summary>
    public float WaitTimeNextLine() => boosterType is BoosterController.BoosterType.ONE_BLOCK_DESTROY or BoosterController.BoosterType.ONE_ROW_DESTROY or BoosterController.BoosterType.CUSTOM_MOVE_BLOCK ? 0.35f : 0.08f;

    /// <summary>Registers the block as live; movable unless the tutorial runs.</summary>
    public void Initialize()
    {
        canMoveBlock = !BlockController.tutorial;
        BlockController.instance.AddBlockInBoard(this);
        Destroy = false;
    }

    public void SetColorID(int id) => colorID = id;
    public void SetBlockImage(Sprite sprite) => block.sprite = sprite;

    public void SetBlockRainBow()
    {
        BlockSpecial = true;
        specialBlockSpriteRender.gameObject.SetActive(true);
    }

    public void SetSortingOrder(int n) => block.sortingOrder = n;
    public void ActiveOutLineTutorial(bool visible) => outLine.SetActive(visible);
    public void BlockCanMove() => canMoveBlock = true;

    // ---- grid maintenance ----

    private static OccupancyGrid<BlockObj> Grid => PlayingController.instance.gridInGame;

    /// <summary>Registers the block's cells at its integer position and names the boxes after their cells.</summary>
    public void UpdateBoxGrid()
    {
        var r = GetIntPositionY();
        if (r >= Grid.Height) return;
        Grid.Register(this);
        NameBoxes(r, GetIntPositionX());
    }

    /// <summary>Moves the block's cells from (startX, startY) to (endX, endY) at once.</summary>
    public void UpdateBoxObjBoard(int startX, int endX, int startY, int endY)
    {
        Grid.MoveCells(this, startX, endX, startY, endY);
        NameBoxes(endY, endX);
    }

    /// <summary>The falling form: the same column, another row.</summary>
    public void UpdateBoxObjBoard(int startX, int startY, int endY) => UpdateBoxObjBoard(startX, startX, startY, endY);

    /// <summary>Marks the block as being removed, switches its colliders off and empties its cells.</summary>
    public void ClearBoxBlock()
    {
        Destroy = true;
        cellsEmptied = true;
        foreach (var box in boxObjs)
            if (box.GetComponent<BoxCollider2D>() is { } collider) collider.enabled = false;
        Grid.EmptyCellsOf(this);
    }

    internal void NameBoxes(int row, int column)
    {
        for (var i = 0; i < boxObjs.Count; i++) boxObjs[i].name = BoxName(row, column + i);
    }

    // Every cell a box can stand on (the spawn rows under the board included), named once: boxes are renamed at every fall.
    private const int NamedRowMin = -3, NamedRows = 20, NamedColumns = 12;
    private static readonly string[] BoxNames = Enumerable.Range(0, NamedRows * NamedColumns)
        .Select(i => $"Grid_{i / NamedColumns + NamedRowMin}_{i % NamedColumns}").ToArray();

    private static string BoxName(int row, int column)
    {
        int r = row - NamedRowMin;
        return (uint)r < NamedRows && (uint)column < NamedColumns ? BoxNames[r * NamedColumns + column] : $"Grid_{row}_{column}";
    }

    // ---- sliding room (touch handler, stuck-board rule) ----

    public int PointCanMoveInLine(bool max) => Grid.PointCanMoveInLine(this, max);
    public int PointCanMoveInLineDelta(bool max) => Grid.PointCanMoveInLineDelta(this, max);
    public bool blockCanMoveInLine() => Grid.BlockCanMoveInLine(this);

    /// <summary>Free-move test: every cell under the block at that position is empty (its own old cells count as occupied).</summary>
    public bool CanPlaceBlock(Vector3 position) => Grid.CanPlaceBlock(this, GridMath.Round(position.x), GridMath.Truncate(position.y));

    // ---- special blocks ----

    /// <summary>The rainbow reach: owners directly above and below each cell (none when chained), then the block; kept in <see cref="blocksSpecial"/>.</summary>
    public List<BlockObj> GetBlockAround()
    {
        blocksSpecial.Clear();
        blocksSpecial.AddRange(Grid.GetBlockAround(this));
        return blocksSpecial;
    }

    /// <summary>Plays "flash" on every block of the reach.</summary>
    public void FlashSelfAndAround()
    {
        foreach (var b in blocksSpecial)
            if (b && b.flashAnimator != null) b.flashAnimator.Play("flash");
    }

    /// <summary>Shows the rainbow link effect on this block.</summary>
    public void ActiveEffectBlockSpecial() => BlockEffects.Link(this);

    /// <summary>Breaks the chain: effect and sound, the flag and overlay go; the block keeps its place and cells.</summary>
    public void UnlockChain()
    {
        BlockEffects.ChainBreak(this);
        hasBlockChain = false;
    }

    /// <summary>Breaks the stone cover: the flag and overlay go, the crack and stone pieces play; the block stays.</summary>
    public void UnlockStone()
    {
        isBlockStone = false;
        RunCoroutine(BlockEffects.StoneBreak(this));
    }

    // ---- removal ----

    /// <summary>
    /// Starts the destroy sequence: the block leaves its row record at once and the live registry after its
    /// effect's wait; the object is deleted 1.5 s after that.
    /// </summary>
    public void DestroyBlock()
    {
        outLine.SetActive(false);
        stone.SetActive(false);
        specialBlockSpriteRender.gameObject.SetActive(false);
        PlayingController.instance.RemoveBlockInBoard(X_InBoard, this);
        SetSortingOrder(100);
        RunCoroutine(DestroySequence());
    }

    private IEnumerator DestroySequence()
    {
        switch (boosterType)
        {
            case BoosterController.BoosterType.ONE_ROW_DESTROY:
                RunCoroutine(BreakWhenSwordPasses());
                break;
            case BoosterController.BoosterType.ONE_BLOCK_DESTROY:
                yield return Waits.Seconds(0.2f);
                boosterType = BoosterController.BoosterType.NONE;
                RunCoroutine(BlockEffects.Break(this));
                break;
            default:
                if (BlockSpecial)
                {
                    foreach (var b in blocksSpecial)
                        if (b) b.ActiveEffectBlockSpecial();
                    SoundController.instance?.ExplosionSound();
                    yield return Waits.Seconds(0.23f);
                }
                RunCoroutine(BlockEffects.Break(this));
                break;
        }
        Destroy = true;
        BlockController.instance.RemoveBlockInBoard(this);
        yield return Waits.Seconds(1.5f);
        // A block swept without the grid (game over, second chance) may still be named by a cell until the grid is rebuilt.
        if (cellsEmptied) PrefabManager.Recycle(this);
        else SceneObject.Destroy(gameObject);
    }

    private static readonly string[] BoxLabels = ["box0", "box1", "box2", "box3", "box4"];

    /// <summary>Makes a recycled block look and behave as a block just built by the factory; the caller dresses it as a new one.</summary>
    internal void ResetForReuse()
    {
        baseBlock = null;
        colorID = 0;
        currentY = 0;
        swordTarget = null;
        X_InBoard = 0;
        blocksSpecial.Clear();
        hasBlockChain = false;
        isBlockStone = false;
        isIceBlock = false;
        Destroy = false;
        cellsEmptied = false;
        canMoveBlock = true;
        BlockSpecial = false;
        boosterType = BoosterController.BoosterType.NONE;
        label = '?';
        id = 0;
        shakeAnimation?.Stop();
        Tween.Kill(transform);
        Tween.Kill(block);
        block.color = Color.white;
        block.sortingOrder = 5;
        block.transform.localPosition = new Vector3((blockType - 1) * 0.5f, 0, 0);
        outLine.SetActive(false);
        fx_block_crack?.SetActive(false);
        specialBlockSpriteRender.gameObject.SetActive(false);
        for (var i = 0; i < boxObjs.Count; i++)
        {
            boxObjs[i].name = BoxLabels[i];
            if (boxObjs[i].GetComponent<BoxCollider2D>() is { } collider) collider.enabled = true;
        }
    }

    private IEnumerator BreakWhenSwordPasses()
    {
        // A sword that is not passing (hidden) would never come near: break at once then.
        var sword = BoosterController.instance?.GetSwordObj;
        while (sword != null && sword.activeInHierarchy && Vector2.Distance(sword.transform.position, transform.position) > 2f)
            yield return null;
        yield return BlockEffects.Break(this);
    }
}
