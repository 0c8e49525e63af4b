using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;
using Stratum.Gameplay.Art;
using Stratum.Gameplay.Board;

namespace Stratum.Gameplay;

/// <summary>
/// The three boosters: their persisted counters and labels, the selection, the free-move targets and the hammer
/// and sword effects. The touch handler hands over the target; the clearing pass carries the destroy boosters out.
/// </summary>
public sealed partial class BoosterController : MonoBehaviour, ISetUpWhenPlay
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public BoosterController? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static BoosterController? instance { get => W.instance; set => W.instance = value; }

    public const int maxAdsGetBoosterOneGame = 2;

    public BoosterType boosterType;
    public readonly List<HintInfor> hintInfors =
    [
        new() { boosterType = BoosterType.ONE_BLOCK_DESTROY },
        new() { boosterType = BoosterType.ONE_ROW_DESTROY },
        new() { boosterType = BoosterType.CUSTOM_MOVE_BLOCK },
    ];

    public GameObject? boardBoosterSelectedBlock;
    public Text? textBoosterOneBlock, textBoosterOneRow, textBoosterCustomBlock;
    public readonly GameObject?[] rectButtonsBooster = new GameObject?[3];
    public GameObject? hammerObj, swordObj;
    public bool testMode;
    public GridEffect gridEffect = new();
    public Vector2 mousePosition;
    public int currentBooster = -1;
    public BlockObj? destroyObj;
    public readonly List<Vector3> gridsPosition = new();

    /// <summary>Board tiles by row and column, for placing the outline ghosts.</summary>
    public Transform?[,] gridInGame = new Transform?[0, 0];

    /// <summary>Tile lists of the two boards (row r, column c at r × width + c).</summary>
    public List<Transform> board8x10 = new(), board10x12 = new();

    /// <summary>Called when an empty counter can still be earned (the booster offer dialog); index = booster − 1.</summary>
    public Action<int>? openBoosterOffer;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
        if (testMode)
            foreach (var h in hintInfors) h.start = 10000;
        foreach (var h in hintInfors) h.LoadHintInfor();
        UpdateTexNumberBooster();
        PopupController.AddSetUpWhenPlay(this);
    }

    public void SetUp()
    {
        Timer.Schedule(this, 0.1f, () =>
        {
            foreach (var h in hintInfors) h.adsCanGet = maxAdsGetBoosterOneGame;
            var tiles = PopupController.isBoard8x8 ? board8x10 : board10x12;
            var w = PlayingController.gridWidth;
            var hgt = PlayingController.gridHeight;
            gridInGame = new Transform?[hgt, w];
            for (var r = 0; r < hgt; r++)
                for (var c = 0; c < w; c++)
                    gridInGame[r, c] = r * w + c < tiles.Count ? tiles[r * w + c] : null;
        });
    }

    /// <summary>Clears the selection and resets what may be earned this game.</summary>
    public void Restart()
    {
        boosterType = BoosterType.NONE;
        foreach (var h in hintInfors) h.adsCanGet = maxAdsGetBoosterOneGame;
        UpdateTexNumberBooster();
    }

    /// <summary>Labels: "x{0}" with the boosters owned, or "AD + {0}" (in the current language) with the boosters still earnable.</summary>
    public void UpdateTexNumberBooster()
    {
        var labels = new[] { textBoosterOneBlock, textBoosterOneRow, textBoosterCustomBlock };
        for (var i = 0; i < 3; i++)
        {
            if (labels[i] == null) continue;
            var h = hintInfors[i];
            labels[i]!.text = h.current == 0 ? string.Format(Stratum.Shell.LocalizationManager.Text("txtBoosterAd"), h.adsCanGet) : string.Format("x{0}", h.current);
        }
    }

    /// <summary>A booster button (1 to 3): selects an owned booster, offers an earnable one, or does nothing.</summary>
    public void OnEventUseBooster(int booster)
    {
        if (Input.touchCount > 1 || booster is < 1 or > 3) return;
        if (currentBooster >= 0) AnimationScale(rectButtonsBooster[currentBooster], false);
        currentBooster = booster - 1;
        var h = hintInfors[currentBooster];
        if (h.adsCanGet <= 0 && h.current < 1) return;
        if (h.current >= 1)
        {
            boosterType = (BoosterType)booster;
            // Switching from the free move to another booster takes its hint away.
            boardBoosterSelectedBlock?.SetActive(boosterType == BoosterType.CUSTOM_MOVE_BLOCK);
            AnimationScale(rectButtonsBooster[currentBooster], true);
            return;
        }
        openBoosterOffer?.Invoke(booster - 1);
    }

    public void SetBoosterType(BoosterType type)
    {
        boosterType = type;
        if (type != BoosterType.NONE) return;
        boardBoosterSelectedBlock?.SetActive(false);
        foreach (var b in rectButtonsBooster) AnimationScale(b, false);
        destroyObj = null;
    }

    public BoosterType GetBoosterType() => boosterType;

    /// <summary>The touched row: the current (or last) touch's rounded height, with −1 taken as row 0.</summary>
    public int RowPosition()
    {
        if (Input.touchCount > 0 && Camera.main is { } camera)
            mousePosition = camera.ScreenToWorldPoint(Input.GetTouch(0).position);
        var r = GridMath.Round(mousePosition.y);
        return r == -1 ? 0 : r;
    }

    /// <summary>Consumes one booster of the kind: un-highlights, lowers and stores the counter, refreshes the labels.</summary>
    public void CompleteUsedBooster(BoosterType booster)
    {
        if (currentBooster >= 0) AnimationScale(rectButtonsBooster[currentBooster], false);
        if (booster == BoosterType.NONE) return;
        var h = hintInfors[(int)booster - 1];
        h.current--;
        h.SaveHintInfor();
        UpdateTexNumberBooster();
    }

    /// <summary>Earns one booster of counter <paramref name="index"/> (after a rewarded ad or a gem payment).</summary>
    public void AddHint(int index)
    {
        var h = hintInfors[index];
        h.adsCanGet--;
        h.current++;
        h.SaveHintInfor();
        UpdateTexNumberBooster();
    }

    /// <summary>Shows the free-move targets: the left ends of runs of empty cells as long as the block, greedily from the left.</summary>
    public void ShowGrid(BlockObj block)
    {
        gridsPosition.Clear();
        foreach (var (row, column) in PlayingController.instance.gridInGame.FreeMoveTargets(block.blockType))
        {
            var tile = row < gridInGame.GetLength(0) && column < gridInGame.GetLength(1) ? gridInGame[row, column] : null;
            gridsPosition.Add(tile != null ? tile.position : new Vector3(column, row, 0));
        }
        gridEffect.ShowGrid(block, gridsPosition);
    }

    public void HideGrid(BlockObj block) => gridEffect.HideGrid(block);

    public void EffectOneBlockDestroy(Vector3 p)
    {
        if (hammerObj == null) return;
        hammerObj.transform.position = new Vector3(p.x + 0.5f, p.y, p.z);
        hammerObj.SetActive(true);
        hammerObj.transform.localEulerZ = 35f;
        hammerObj.transform.DORotateZ(-20f, 0.2f).SetEase(Ease.InBack).OnComplete(() =>
            Timer.Schedule(this, 0.3f, () => hammerObj.SetActive(false)));
    }

    public void EffectOneRowDestroy(Vector3 p)
    {
        if (swordObj == null) return;
        swordObj.transform.position = p;
        swordObj.SetActive(true);
        swordObj.transform.DOMoveX(PlayingController.gridWidth + 4f, 0.6f).SetEase(Ease.InQuad).OnComplete(() => swordObj.SetActive(false));
    }

    /// <summary>The sword, whose distance decides when swept blocks break.</summary>
    public GameObject? GetSwordObj => swordObj;

    /// <summary>Highlight of a booster button: its first child shows, and it scales to 1.12 (or back to 1) over 0.2 s.</summary>
    private static void AnimationScale(GameObject? button, bool on)
    {
        if (button == null) return;
        if (button.transform.childCount > 0) button.transform.GetChild(0).gameObject.SetActive(on);
        button.transform.DOScale(on ? 1.12f : 1f, 0.2f);
    }
}

/// <summary>Pools of outline ghosts per block length, shown at the free-move targets; a pool grows when a board needs more.</summary>
public sealed class GridEffect
{
    public readonly int[] poolSizes = [40, 40, 30, 20, 20];
    private readonly List<GameObject>[] pools = [[], [], [], [], []];
    public Transform? parent;

    private List<GameObject> Pool(int length)
    {
        var pool = pools[length - 1];
        if (pool.Count == 0)
            for (var i = 0; i < poolSizes[length - 1]; i++) Grow(pool, length);
        return pool;
    }

    /// <summary>One more hidden ghost: the first sizes are a start, a wide board's free cells can outnumber them.</summary>
    private GameObject Grow(List<GameObject> pool, int length)
    {
        var go = new GameObject("outline_" + length);
        if (parent != null) go.transform.SetParent(parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SpriteLibrary.TryGet(GameArt.OutlineName(length), out var s) ? s : null;
        r.sortingOrder = 3;
        go.SetActive(false);
        pool.Add(go);
        return go;
    }

    public void ShowGrid(BlockObj block, IEnumerable<Vector3> positions)
    {
        var pool = Pool(block.blockType);
        var tint = block.BlockSpecial ? Color.white : GameArt.BlockColors[Math.Clamp(block.colorID, 0, GameArt.BlockColors.Length - 1)];
        foreach (var p in positions)
        {
            var ghost = pool.FirstOrDefault(g => !g.activeSelf) ?? Grow(pool, block.blockType);
            ghost.transform.position = new Vector3(p.x + (block.blockType - 1) * 0.5f, p.y, 0);
            ghost.GetComponent<SpriteRenderer>()!.color = tint.WithAlpha(0.8f);
            ghost.SetActive(true);
        }
    }

    /// <summary>One outline for the block at a single position (the tutorial's target).</summary>
    public void ShowGridTutorial(BlockObj block, Vector3 position) => ShowGrid(block, [position]);

    public void HideGrid(BlockObj block)
    {
        foreach (var g in Pool(block.blockType)) g.SetActive(false);
    }

    public void HideAll()
    {
        foreach (var pool in pools) foreach (var g in pool) g.SetActive(false);
    }

    /// <summary>Every shown outline, for tests and the scenario report.</summary>
    public int ShownCount => pools.Sum(p => p.Count(g => g.activeSelf));

    /// <summary>Where the shown outlines are (their centres).</summary>
    public IEnumerable<Vector3> ShownPositions => pools.SelectMany(p => p).Where(g => g.activeSelf).Select(g => g.transform.position);
}
