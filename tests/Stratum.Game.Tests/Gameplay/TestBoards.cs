using Stratum.Gameplay;
using Stratum.Gameplay.Scenario;
using Stratum.Gameplay.Board;

namespace Stratum.Game.Tests.Gameplay;

/// <summary>A plain block record for rule tests; position may be fractional like a scene block's.</summary>
internal sealed class TestBlock : IGridBlock
{
    public float x, y;
    public int length;
    public char letter;
    public bool chain, stone, ice, rainbow, destroy;

    public int GetIntPositionX() => GridMath.Truncate(x);
    public int GetIntPositionY() => GridMath.Truncate(y);
    public int blockType => length;
    public bool hasBlockChain => chain;
    public bool isBlockStone => stone;
    public bool isIceBlock => ice;
    public bool BlockSpecial => rainbow;
    public bool Destroy => destroy;
    public override string ToString() => $"{letter}@({x},{y})";
}

/// <summary>A board built from a text picture, top row first, with its blocks by letter.</summary>
internal sealed class TestBoard
{
    public readonly OccupancyGrid<TestBlock> grid;
    public readonly List<TestBlock> blocks = new();

    /// <param name="rowsTopFirst">one picture per board row, top row first; rows not given are empty.</param>
    /// <param name="kinds">scenario-style kinds ("A=chain B=stone").</param>
    public TestBoard(int width, int height, string kinds, params string[] rowsTopFirst)
    {
        grid = new OccupancyGrid<TestBlock>(width, height);
        var kindMap = new Dictionary<char, ScenarioKind>();
        if (kinds.Length > 0)
        {
            var parsed = ScenarioParser.Parse("kinds " + kinds);
            Assert.True(parsed.Ok, string.Join("; ", parsed.errors));
            foreach (var (k, v) in parsed.script!.kinds) kindMap[k] = v;
        }
        for (var i = 0; i < rowsTopFirst.Length; i++)
        {
            var row = rowsTopFirst.Length - 1 - i;
            var cells = ScenarioParser.ParseCells(rowsTopFirst[i], width, out var message);
            Assert.True(cells != null, message);
            foreach (var cell in cells!)
            {
                kindMap.TryGetValue(cell.letter, out var kind);
                var block = new TestBlock
                {
                    x = cell.column, y = row, length = cell.length, letter = cell.letter,
                    chain = kind.chain, stone = kind.stone, ice = kind.ice, rainbow = kind.rainbow,
                };
                blocks.Add(block);
                grid.Register(block);
            }
        }
    }

    public TestBoard(params string[] rowsTopFirst) : this(rowsTopFirst[0].Length, rowsTopFirst.Length, "", rowsTopFirst) { }

    /// <summary>The single block with this letter.</summary>
    public TestBlock this[char letter] => blocks.Single(b => b.letter == letter);

    /// <summary>The grid as a picture, top row first, from the cells' owners.</summary>
    public string[] Picture()
    {
        var result = new string[grid.Height];
        for (var r = 0; r < grid.Height; r++)
            result[grid.Height - 1 - r] = new string(Enumerable.Range(0, grid.Width).Select(c => grid.Get(r, c)?.letter ?? '.').ToArray());
        return result;
    }

    public static string Letters(IEnumerable<TestBlock> blocks) => new(blocks.Select(b => b.letter).ToArray());
}
