using Stratum.Engine;
using Stratum.Gameplay.Rules;
using Stratum.Gameplay.Art;
using Stratum.Gameplay.Board;

namespace Stratum.Gameplay;

/// <summary>A row the next rises bring instead of a generated one (scenarios and tests), with the blocks' labels.</summary>
public sealed record ScriptedLine(List<(LineBlockPlan plan, char label)> blocks);

/// <summary>
/// Makes the rows of blocks and keeps the live block registry: every initialised block not yet taken out by
/// its destroy sequence, in creation order.
/// </summary>
public sealed partial class BlockController : MonoBehaviour, ISetUpWhenPlay
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public BlockController instance = null!;
        public bool tutorial;
        public bool Tutorial_step_2;
        public int countLineTutorial;
        public Action? TutorialFinished;
        public Action<int, IReadOnlyList<BlockObj>>? LineCreated;
        public readonly List<BlockObj> createdBlocks = new();
        public int nextId;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static BlockController instance { get => W.instance; set => W.instance = value; }

    /// <summary>Sprites per length list that are not ordinary colours (stone, ice, rainbow).</summary>
    public const int SPECIAL_NUM = 3;
    public const int STONE_INDEX = 6;
    public const int ICE_INDEX = 7;

    /// <summary>Sprites in each length's list: six ordinary colours, stone, ice, rainbow.</summary>
    public const int SPRITES_PER_LENGTH = 9;

    /// <summary>Score above which stone, ice and chains may be generated.</summary>
    public const int HAZARD_SCORE = 150;

    /// <summary>Settings key: 1 once the tutorial has been finished.</summary>
    public const string TutorialKey = "Tutorial";

    /// <summary>The tutorial is running (the tutorial's own rows and locks).</summary>
    public static bool tutorial { get => W.tutorial; set => W.tutorial = value; }

    /// <summary>The second guided move is due.</summary>
    public static bool Tutorial_step_2 { get => W.Tutorial_step_2; set => W.Tutorial_step_2 = value; }

    /// <summary>Scripted tutorial rows made so far; the next rise takes the row of this number.</summary>
    public static int countLineTutorial { get => W.countLineTutorial; set => W.countLineTutorial = value; }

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

    /// <summary>
    /// Raised for every row made by <see cref="CreateLine"/>: the score it was made at, its blocks left to right. The
    /// list is the same for every row: a listener that keeps the blocks copies them.
    /// </summary>
    public static event Action<int, IReadOnlyList<BlockObj>>? LineCreated { add { var w = W; lock (w) w.LineCreated += value; } remove { var w = W; lock (w) w.LineCreated -= value; } }

    private static int nextId { get => W.nextId; set => W.nextId = value; }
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
        tutorial = PlayerPrefs.GetInt(TutorialKey, 0) == 0;
        Tutorial_step_2 = false;
        countLineTutorial = 0;
    }

    protected override void Start()
    {
        if (tutorial) TutorialManager.instance?.VisibleButton(false);
    }

    /// <summary>Takes the new game's board size; blocks draw only inside its frame (a new row rises into view from under it).</summary>
    public void SetUp()
    {
        gridWidth = PlayingController.gridWidth;
        var clip = blockContainer.GetComponent<WorldClip>() ?? blockContainer.gameObject.AddComponent<WorldClip>();
        clip.rect = BoardFrame.Of(PlayingController.gridWidth, PlayingController.gridHeight);
    }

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
            if (IsOnBoard(b)) result.Add(b);
        return result;
    }

    /// <summary>Whether a registered block is one <see cref="GetBlockInBoard"/> lists.</summary>
    public static bool IsOnBoard(BlockObj b) => b && GridMath.Round(b.transform.position.y) >= 0 && !b.Destroy;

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
        var row = scriptedLines.Count > 0 ? CreateScriptedLine(scriptedLines.Dequeue())
            : tutorial ? CreateTutorialLine()
            : CreateBlockLine(score > HAZARD_SCORE);
        var w = W;
        if (w.LineCreated is { } created)
        {
            w.createdBlocks.Clear();
            foreach (var b in row) w.createdBlocks.Add(b.blockObj);
            created(score, w.createdBlocks);
        }
        return row;
    }

    private readonly LineGeneration.Buffers lineBuffers = new();

    /// <summary>A generated row at the spawn height, blocks in placement order.</summary>
    public List<BaseBlock> CreateBlockLine(bool createBlockChain = false)
    {
        var result = new List<BaseBlock>();
        foreach (var plan in LineGeneration.PlanBlockLine(gridWidth, createBlockChain, random, block_type_List[0].Count, lineBuffers))
        {
            result.Add(new BaseBlock(MakeBlock(plan, (char)('a' + generatedLabels % 26))));
            generatedLabels++;
        }
        return result;
    }

    // ---- tutorial ----

    /// <summary>One row of the tutorial's script: blocks (length at column), the guided block and its pointer end, extras on the wide board.</summary>
    private sealed record TutorialRow((int length, int column)[] blocks, (int column, Vector3 pointerEnd)? guided, (int length, int column)[] wideExtras);

    private static readonly TutorialRow[] TutorialScript =
    [
        new([(2, 0), (3, 3)], (3, new Vector3(7, 1, 0)), []),
        new([(2, 0), (3, 2)], null, [(2, 8)]),
        new([(2, 6)], (6, new Vector3(3, 2, 0)), []),
        new([(3, 0), (3, 5)], null, [(2, 8)]),
        new([(2, 2), (4, 4)], null, [(2, 8)]),
    ];

    /// <summary>The next row of the tutorial: scripted for the first five, then generated without hazards.</summary>
    private List<BaseBlock> CreateTutorialLine()
    {
        var number = countLineTutorial++;
        if (number >= TutorialScript.Length) return CreateBlockLine(false);
        if (number == 1) ConsoleLog.Log("Line 2");
        var script = TutorialScript[number];
        var blocks = gridWidth > 8 ? script.blocks.Concat(script.wideExtras).ToArray() : script.blocks;
        var row = CreateBlockLineTutorial(blocks.Select(b => b.column).ToArray(), blocks.Select(b => b.length).ToArray());
        if (script.guided is { } guided && TutorialManager.instance is { } manager)
            manager.AddGuidedBlock(row.First(b => b.blockObj.GetIntPositionX() == guided.column).blockObj, guided.pointerEnd);
        return row;
    }

    /// <summary>Scripted blocks (left cells and lengths), each an ordinary block of a random colour of its length.</summary>
    public List<BaseBlock> CreateBlockLineTutorial(int[] slots, int[] lengths)
    {
        var result = new List<BaseBlock>();
        for (var i = 0; i < slots.Length; i++)
        {
            var colors = block_type_List[lengths[i] - 1].Count - SPECIAL_NUM;
            var plan = new LineBlockPlan(slots[i], lengths[i], random.Range(0, colors), chain: false, stone: false, ice: false, rainbow: false);
            result.Add(new BaseBlock(MakeBlock(plan, (char)('a' + generatedLabels % 26))));
            generatedLabels++;
        }
        return result;
    }

    /// <summary>The tutorial is over for good: stored, every block movable, the buttons unlocked.</summary>
    public void FinishTutorial()
    {
        tutorial = false;
        Tutorial_step_2 = false;
        PlayerPrefs.SetInt(TutorialKey, 1);
        foreach (var b in blocksInBoard) if (b) b.BlockCanMove();
        TutorialManager.instance?.VisibleButton(true);
        W.TutorialFinished?.Invoke();
    }

    /// <summary>Raised when the tutorial is finished.</summary>
    public static event Action? TutorialFinished { add { var w = W; lock (w) w.TutorialFinished += value; } remove { var w = W; lock (w) w.TutorialFinished -= value; } }

    /// <summary>A tutorial game that is left (restart, menu, saved game) starts the script over from its first row.</summary>
    public void RewindTutorial()
    {
        if (!tutorial) return;
        countLineTutorial = 0;
        Tutorial_step_2 = false;
        TutorialManager.instance?.Rewind();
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
