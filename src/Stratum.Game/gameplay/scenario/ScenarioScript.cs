namespace Stratum.Gameplay.Scenario;

/// <summary>Special flags a scenario letter gives its blocks.</summary>
public readonly record struct ScenarioKind(bool chain, bool stone, bool ice, bool rainbow)
{
    public bool IsPlain => !chain && !stone && !ice && !rainbow;

    /// <summary>The flags as a scenario writes them ("stone,chain"); empty for a plain block.</summary>
    public override string ToString()
    {
        var parts = new List<string>(4);
        if (stone) parts.Add("stone");
        if (ice) parts.Add("ice");
        if (rainbow) parts.Add("rainbow");
        if (chain) parts.Add("chain");
        return string.Join(",", parts);
    }
}

/// <summary>One scripted block of a row picture: a run of one letter.</summary>
public readonly record struct ScriptedBlock(int column, int length, char letter);

public enum ScenarioActionKind { Move, Hammer, Sword, Free }

/// <summary>One scripted action, with its text as written (for the report lines).</summary>
public sealed record ScenarioAction(ScenarioActionKind kind, int row, int column, int toRow, int toColumn, string text, int lineNumber);

/// <summary>A parsed scenario: the position, the rows to come, and the actions to play.</summary>
public sealed class ScenarioScript
{
    public bool isBoard8x8 = true;
    public int? seed;
    /// <summary>The game opens as a first game does: the tutorial's scripted rows, locks and guided moves.</summary>
    public bool tutorial;
    public int score;
    public int combo;
    public readonly Dictionary<char, ScenarioKind> kinds = new();

    /// <summary>Board rows by row index (0 = bottom).</summary>
    public readonly SortedDictionary<int, List<ScriptedBlock>> rows = new();

    /// <summary>The preview row under the board; empty when the script gives none.</summary>
    public List<ScriptedBlock> preview = new();

    /// <summary>Rows the following rises bring, in order, before generated ones.</summary>
    public readonly List<List<ScriptedBlock>> next = new();

    public readonly List<ScenarioAction> actions = new();

    public int Width => isBoard8x8 ? PopupController.WIDTH_BOARD_1 : PopupController.WIDTH_BOARD_2;
    public int Height => isBoard8x8 ? PopupController.HEIGHT_BOARD_1 : PopupController.HEIGHT_BOARD_2;

    public ScenarioKind KindOf(char letter) => kinds.TryGetValue(letter, out var kind) ? kind : default;
}

