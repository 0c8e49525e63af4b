/*
 * Turns scenario text into a ScenarioScript that a runner can play, or into a list of error
 * messages. Parse first walks the lines, storing simple values and actions in the script and
 * setting row pictures aside. Once the board size is settled, it cuts the pictures into blocks
 * through ParseCells, then looks for clashes with the tutorial and checks the actions' cells
 * through CheckAction. Errors gather in one shared result and do not stop the walk, so a single
 * run can report several. The script is handed over only when that list is empty.
 */
using System.Globalization;

namespace Stratum.Gameplay.Scenario;

/// <summary>Result of parsing a scenario: the script, or the errors, each naming its line.</summary>
public sealed class ScenarioParseResult
{
    /// <summary>
    /// Stays null whenever there is an error, so a caller must look at Ok before using it.
    /// </summary>
    public ScenarioScript? script;
    /// <summary>
    /// Ordered by the stage that found them, not by line: directive errors come first, then
    /// pictures, tutorial clashes and actions.
    /// </summary>
    public readonly List<string> errors = new();
    public bool Ok => errors.Count == 0 && script != null;
}

/// <summary>
/// Reads the scenario text format: one directive a line, '#' starts a comment. The whole file is
/// checked before anything is played; every malformed line is reported with its number.
/// </summary>
public static class ScenarioParser
{
    /// <summary>Longest block a template exists for.</summary>
    public const int MaxBlockLength = 5;

    public static ScenarioParseResult Parse(string text)
    {
        var result = new ScenarioParseResult();
        var script = new ScenarioScript();
        // Row pictures are checked against the board size once the whole file is read, since the
        // board line may come after them.
        var rowLines = new List<(int lineNumber, string what, int row, string cells)>();
        // Only the line feed ends a line. A stray carriage return is left in the text and later
        // dropped as white space by the word split.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var boardSeen = false;
        var tutorialSeen = false;
        // Lines of the directives that set up a position, which a tutorial opening replaces.
        var positionLines = new List<(int lineNumber, string directive)>();

        for (var index = 0; index < lines.Length; index++)
        {
            // Counted from 1, as text editors do, and before blank lines are skipped, so the
            // numbers match the file.
            var lineNumber = index + 1;
            var line = lines[index];
            var hash = line.IndexOf('#');
            // The cut happens before the split into words, so '#' starts a comment even in the
            // middle of a word: "move 1 2 3#x" still reads as three numbers.
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            void Error(string message) => result.errors.Add($"line {lineNumber}: {message}");
            var args = words[1..];

            // Noted before the arguments are checked, so a malformed position line can earn both
            // its own error and the tutorial one.
            if (words[0] is "score" or "combo" or "kinds" or "row" or "preview" or "next") positionLines.Add((lineNumber, words[0]));
            switch (words[0])
            {
                case "board":
                    if (args.Length != 1) { Error("board takes one size (8x10 or 10x12)"); break; }
                    if (boardSeen) { Error("board given twice"); break; }
                    // Set before the size is recognised, so a second board line is refused even
                    // when the first named an unknown size. In that case the script keeps its
                    // default board for the later checks.
                    boardSeen = true;
                    switch (args[0].ToLowerInvariant())
                    {
                        case "8x10": case "8x8": script.isBoard8x8 = true; break;
                        case "10x12": case "10x10": script.isBoard8x8 = false; break;
                        default: Error($"unknown board '{args[0]}' (8x10 or 10x12)"); break;
                    }
                    break;
                case "tutorial":
                    if (args.Length != 1 || args[0] is not ("on" or "off")) { Error("tutorial takes on or off"); break; }
                    if (tutorialSeen) { Error("tutorial given twice"); break; }
                    tutorialSeen = true;
                    script.tutorial = args[0] == "on";
                    break;
                case "seed":
                    if (args.Length != 1 || !TryInt(args[0], out var seed)) { Error("seed takes one whole number"); break; }
                    // A repeated seed, score or combo is not an error; the last one read wins.
                    script.seed = seed;
                    break;
                case "score":
                    if (args.Length != 1 || !TryInt(args[0], out var score) || score < 0) { Error("score takes one whole number, 0 or more"); break; }
                    script.score = score;
                    break;
                case "combo":
                    if (args.Length != 1 || !TryInt(args[0], out var combo) || combo < 0) { Error("combo takes one whole number, 0 or more"); break; }
                    script.combo = combo;
                    break;
                case "kinds":
                    if (args.Length == 0) { Error("kinds needs at least one LETTER=kind"); break; }
                    // Each entry is judged alone, so one bad entry does not hide errors in those
                    // after it.
                    foreach (var entry in args)
                    {
                        var message = ParseKind(entry, script.kinds);
                        if (message != null) Error(message);
                    }
                    break;
                case "row":
                    if (args.Length != 2 || !TryInt(args[0], out var row)) { Error("row takes a row number and a picture"); break; }
                    // The row number is checked against the height later, together with the
                    // picture.
                    rowLines.Add((lineNumber, "row", row, args[1]));
                    break;
                case "preview":
                    if (args.Length != 1) { Error("preview takes one picture"); break; }
                    // The row number -1 only fills the slot here; preview and next pictures are
                    // never looked up by row.
                    rowLines.Add((lineNumber, "preview", -1, args[0]));
                    break;
                case "next":
                    if (args.Length != 1) { Error("next takes one picture"); break; }
                    rowLines.Add((lineNumber, "next", -1, args[0]));
                    break;
                case "move":
                    AddAction(ScenarioActionKind.Move, 3);
                    break;
                case "hammer":
                    AddAction(ScenarioActionKind.Hammer, 2);
                    break;
                case "sword":
                    AddAction(ScenarioActionKind.Sword, 1);
                    break;
                case "free":
                    AddAction(ScenarioActionKind.Free, 4);
                    break;
                default:
                    Error($"unknown directive '{words[0]}'");
                    break;
            }

            // Shared by the action directives: reads exactly count whole numbers and appends one
            // action, or reports the line and appends nothing.
            void AddAction(ScenarioActionKind kind, int count)
            {
                var numbers = new int[count];
                // The length test must come first, because it keeps i within numbers. All then
                // pulls the lazy Select along, and that is what fills the array.
                if (args.Length != count || !args.Select((a, i) => TryInt(a, out numbers[i])).All(ok => ok))
                {
                    Error($"{words[0]} takes {count} whole numbers");
                    return;
                }
                // Spreads the numbers over one common shape of row, column, target row and target
                // column. "move 3 5 1" becomes (3, 5) to (3, 1), since a move stays in its row,
                // while "free 3 5 4 1" names both cells in full. Hammer and sword have no target,
                // so theirs repeats the start.
                var action = kind switch
                {
                    ScenarioActionKind.Move => new ScenarioAction(kind, numbers[0], numbers[1], numbers[0], numbers[2], "", lineNumber),
                    ScenarioActionKind.Hammer => new ScenarioAction(kind, numbers[0], numbers[1], numbers[0], numbers[1], "", lineNumber),
                    ScenarioActionKind.Sword => new ScenarioAction(kind, numbers[0], 0, numbers[0], 0, "", lineNumber),
                    _ => new ScenarioAction(kind, numbers[0], numbers[1], numbers[2], numbers[3], "", lineNumber),
                };
                // Rebuilt from the words, so the report shows the action with single spaces and
                // without its comment.
                script.actions.Add(action with { text = string.Join(' ', words) });
            }
        }

        var seenRows = new HashSet<int>();
        var previewSeen = false;
        foreach (var (lineNumber, what, row, cells) in rowLines)
        {
            void Error(string message) => result.errors.Add($"line {lineNumber}: {message}");
            // The width is final only now. A wrong or missing board line can therefore also cause
            // width errors for pictures drawn for the other board.
            var blocks = ParseCells(cells, script.Width, out var message);
            // A null message means the block list is not null, which the later uses of blocks!
            // rely on.
            if (message != null) { Error(message); continue; }
            switch (what)
            {
                case "row":
                    if (row < 0 || row >= script.Height) { Error($"row {row} is outside the board (0 to {script.Height - 1})"); continue; }
                    if (!seenRows.Add(row)) { Error($"row {row} given twice"); continue; }
                    script.rows[row] = blocks!;
                    break;
                case "preview":
                    if (previewSeen) { Error("preview given twice"); continue; }
                    previewSeen = true;
                    script.preview = blocks!;
                    break;
                default:
                    // File order is kept, since these rows are brought in one after another;
                    // repeats are allowed.
                    script.next.Add(blocks!);
                    break;
            }
        }

        // Checked after the walk because "tutorial on" may stand below the lines it forbids.
        if (script.tutorial)
            foreach (var (lineNumber, directive) in positionLines)
                result.errors.Add($"line {lineNumber}: '{directive}' cannot be used with 'tutorial on': the tutorial brings its own opening");

        // Like the pictures, actions wait for the final board size, which a later board line may
        // still change.
        foreach (var action in script.actions)
        {
            var message = CheckAction(action, script);
            if (message != null) result.errors.Add($"line {action.lineNumber}: {message}");
        }

        if (result.errors.Count == 0) result.script = script;
        return result;
    }

    /// <summary>Cuts a row picture into blocks; each run of one letter is one block. Null with a message when malformed.</summary>
    public static List<ScriptedBlock>? ParseCells(string cells, int width, out string? message)
    {
        // Example with width 8: "AA.BBB.." gives A at column 0 with length 2 and B at column 3
        // with length 3. An all-dot picture gives an empty list, which is valid.
        message = null;
        if (cells.Length != width)
        {
            message = $"picture '{cells}' has {cells.Length} cells, the board is {width} wide";
            return null;
        }
        var blocks = new List<ScriptedBlock>();
        var c = 0;
        while (c < cells.Length)
        {
            var letter = cells[c];
            if (letter == '.') { c++; continue; }
            if (letter is < 'A' or > 'Z')
            {
                message = $"cell '{letter}' in '{cells}' is neither '.' nor a capital letter";
                return null;
            }
            // A run ends only at a different character, so two touching blocks need different
            // letters: "AABB" is two blocks, "AAAA" is one of length 4.
            var start = c;
            while (c < cells.Length && cells[c] == letter) c++;
            var length = c - start;
            if (length > MaxBlockLength)
            {
                message = $"block '{letter}' in '{cells}' is {length} cells long, at most {MaxBlockLength}";
                return null;
            }
            blocks.Add(new ScriptedBlock(start, length, letter));
        }
        return blocks;
    }

    /// <summary>
    /// Reads one entry such as "A=stone,chain" into kinds and returns null, or returns the error
    /// text and leaves kinds unchanged.
    /// </summary>
    private static string? ParseKind(string entry, Dictionary<char, ScenarioKind> kinds)
    {
        var eq = entry.IndexOf('=');
        // Requiring '=' at index 1 rejects a missing sign (-1), a missing letter and a name of two
        // letters at once; the last test rejects "A=" with nothing after it.
        if (eq != 1 || entry[0] is < 'A' or > 'Z' || eq == entry.Length - 1)
            return $"kind '{entry}' is not LETTER=kind[,kind]";
        bool chain = false, stone = false, ice = false, rainbow = false;
        // Empty parts are kept, so "A=ice," fails with an unknown kind '' instead of passing
        // quietly.
        foreach (var name in entry[(eq + 1)..].Split(','))
        {
            switch (name)
            {
                case "chain": chain = true; break;
                case "stone": stone = true; break;
                case "ice": ice = true; break;
                case "rainbow": rainbow = true; break;
                default: return $"unknown kind '{name}' (chain, stone, ice, rainbow)";
            }
        }
        // Chain is left out of these exclusions and may go with any other kind.
        if (stone && ice) return $"kind '{entry}': a block is stone or ice, not both";
        if (rainbow && (stone || ice)) return $"kind '{entry}': a rainbow block carries no stone or ice";
        // Replaces the letter's earlier entry rather than adding to it: "A=ice" followed by
        // "A=chain" leaves only chain.
        kinds[entry[0]] = new ScenarioKind(chain, stone, ice, rainbow);
        return null;
    }

    /// <summary>
    /// Tests only that the cells lie on the board. Whether a block stands there depends on play and
    /// is not checked.
    /// </summary>
    private static string? CheckAction(ScenarioAction action, ScenarioScript script)
    {
        string? Cell(int row, int column, string what) =>
            row < 0 || row >= script.Height || column < 0 || column >= script.Width
                ? $"{what} ({row}, {column}) is outside the {script.Width}x{script.Height} board"
                : null;
        // Where there are two cells, the target is looked at only if the start is good, so an
        // action yields at most one message. Sword has no column, so column 0 stands in to test
        // the row alone.
        return action.kind switch
        {
            ScenarioActionKind.Move => Cell(action.row, action.column, "cell") ?? Cell(action.row, action.toColumn, "target"),
            ScenarioActionKind.Hammer => Cell(action.row, action.column, "cell"),
            ScenarioActionKind.Sword => Cell(action.row, 0, "row"),
            _ => Cell(action.row, action.column, "cell") ?? Cell(action.toRow, action.toColumn, "target"),
        };
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the machine's culture. "1.0", "1,000"
    /// and numbers too large for an int return false and so become line errors, not exceptions.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
