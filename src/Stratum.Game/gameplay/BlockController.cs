using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>A row the next rises bring instead of a generated one (scenarios and tests), with the blocks' labels.</summary>
public sealed record ScriptedLine(List<(LineBlockPlan plan, char label)> blocks);

/// <summary>
/// Makes the rows of blocks and keeps the live block registry: every initialised block not yet taken out by
/// its destroy sequence, in creation order.
/// </summary>
public sealed partial class BlockController : MonoBehaviour, ISetUpWhenPlay
{
    public static BlockController instance = null!;

    /// <summary>Sprites per length list that are not ordinary colours (stone, ice, rainbow).</summary>
    public const int SPECIAL_NUM = 3;
    public const int STONE_INDEX = 6;
    public const int ICE_INDEX = 7;

    /// <summary>Sprites in each length's list: six ordinary colours, stone, ice, rainbow.</summary>
    public const int SPRITES_PER_LENGTH = 9;

    /// <summary>Score above which stone, ice and chains may be generated.</summary>
    public const int HAZARD_SCORE = 150;

    /// <summary>The tutorial is running (the tutorial's own rows and locks).</summary>
    public static bool tutorial;
    public static bool Tutorial_step_2;

    public int gridWidth = 8;
    public Transform blockContainer = null!;
    public float startYPlaceBlock = -2.5f;

    /// <summary>Sprites per length (index = length − 1), each list indexed by colour.</summary>
    public readonly List<List<Sprite>> block_type_List = new();

    public readonly List<BlockObj> blocksInBoard = new();

    /// <summary>Rows that the next rises take before generated ones.</summary>
    public readonly Queue<ScriptedLine> scriptedLines = new();

    /// <summary>The draws of row generation; the engine generator unless a test injects another.</summary>
    public IGameRandom random = EngineRandom.Instance;

    /// <summary>Raised for every row made by <see cref="CreateLine"/>: the score it was made at, its blocks left to right.</summary>
    public static event Action<int, IReadOnlyList<BlockObj>>? LineCreated;

    private static int nextId;
    private int generatedLabels;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
        GameArt.RegisterAll();
        block_type_List.Clear();
        for (var length = 1; length <= 5; length++)
        {
            var list = new List<Sprite>();
            for (var c = 0; c < SPRITES_PER_LENGTH; c++) list.Add(SpriteLibrary.Get(GameArt.BlockSpriteName(length, c)));
            block_type_List.Add(list);
        }
        if (blockContainer == null)
        {
            var container = new GameObject("BlockContainer");
            container.transform.SetParent(transform);
            blockContainer = container.transform;
        }
        PopupController.AddSetUpWhenPlay(this);
    }

    public void SetUp() => gridWidth = PlayingController.gridWidth;

    // ---- registry ----

    public void AddBlockInBoard(BlockObj block) => blocksInBoard.Add(block);
    public void RemoveBlockInBoard(BlockObj block) => blocksInBoard.Remove(block);

    /// <summary>Empties the registry; the block objects themselves are left alone.</summary>
    public void Reset() => blocksInBoard.Clear();

    public List<BlockObj> GetAllBlocksInBoard() => blocksInBoard;

    /// <summary>The registry in order without gone objects, blocks below the board (rounded height below 0) and blocks being removed.</summary>
    public List<BlockObj> GetBlockInBoard()
    {
        var result = new List<BlockObj>(blocksInBoard.Count);
        foreach (var b in blocksInBoard)
            if (b && GridMath.Round(b.transform.position.y) >= 0 && !b.Destroy) result.Add(b);
        return result;
    }

    /// <summary>The blocks standing in row y by rounded height, in registry order; a rainbow block brings its reach.</summary>
    public List<BlockObj> GetListObjPositionY(int y)
    {
        var result = new List<BlockObj>();
        foreach (var b in GetBlockInBoard())
        {
            if (GridMath.Round(b.transform.position.y) != y) continue;
            if (b.BlockSpecial) result.AddRange(b.GetBlockAround());
            else result.Add(b);
        }
        return result;
    }

    // ---- rows ----

    /// <summary>One new row for a rise at the given score: a scripted row when one is queued, else a generated one (hazards above 150).</summary>
    public List<BaseBlock> CreateLine(int score)
    {
        var row = scriptedLines.Count > 0 ? CreateScriptedLine(scriptedLines.Dequeue()) : CreateBlockLine(score > HAZARD_SCORE);
        LineCreated?.Invoke(score, row.Select(b => b.blockObj).ToList());
        return row;
    }

    /// <summary>A generated row at the spawn height, blocks in placement order.</summary>
    public List<BaseBlock> CreateBlockLine(bool createBlockChain = false)
    {
        var result = new List<BaseBlock>();
        foreach (var plan in LineGeneration.PlanBlockLine(gridWidth, createBlockChain, random, block_type_List[0].Count))
        {
            result.Add(new BaseBlock(MakeBlock(plan, (char)('a' + generatedLabels % 26))));
            generatedLabels++;
        }
        return result;
    }

    private List<BaseBlock> CreateScriptedLine(ScriptedLine line) =>
        line.blocks.Select(b => new BaseBlock(MakeBlock(b.plan, b.label))).ToList();

    /// <summary>Creates, dresses and initialises one block at its column and the spawn height.</summary>
    public BlockObj MakeBlock(LineBlockPlan plan, char label, float y = float.NaN)
    {
        var block = PrefabManager.CreateBlock(plan.lengthIndex, blockContainer);
        block.transform.localPosition = new Vector3(plan.column, float.IsNaN(y) ? startYPlaceBlock : y, 0);
        block.Initialize();
        block.hasBlockChain = false;
        block.isBlockStone = false;
        block.isIceBlock = false;
        if (plan.rainbow) block.SetBlockRainBow();
        else if (plan.stone) block.isBlockStone = true;
        else if (plan.ice) block.isIceBlock = true;
        var sprites = block_type_List[plan.lengthIndex];
        block.SetBlockImage(sprites[Math.Clamp(plan.colorID, 0, sprites.Count - 1)]);
        block.hasBlockChain = plan.chain;
        block.SetColorID(plan.colorID);
        block.label = label;
        block.id = ++nextId;
        return block;
    }

    /// <summary>Restarts the lower-case labels of generated blocks at 'a'.</summary>
    public void ResetLabels() => generatedLabels = 0;
}
