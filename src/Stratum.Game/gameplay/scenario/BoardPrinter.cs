using System.Text;

namespace Stratum.Gameplay.Scenario;

/// <summary>A block as the scenario report shows it.</summary>
public readonly record struct PrintedBlock(int row, int column, int length, char letter, ScenarioKind kind);

/// <summary>
/// Writes a board in the scenario report form: the header, the board rows top row first, the preview
/// row, and the surviving special blocks.
/// </summary>
public static class BoardPrinter
{
    public static string Print(string header, int width, int height, IEnumerable<PrintedBlock> board, IEnumerable<PrintedBlock> preview)
    {
        var cells = new char[height][];
        for (var r = 0; r < height; r++) cells[r] = Enumerable.Repeat('.', width).ToArray();
        var previewCells = Enumerable.Repeat('.', width).ToArray();
        var specials = new List<PrintedBlock>();

        foreach (var block in board)
        {
            if (block.row < 0 || block.row >= height) continue;
            Fill(cells[block.row], block);
            if (!block.kind.IsPlain) specials.Add(block);
        }
        foreach (var block in preview)
        {
            Fill(previewCells, block);
            if (!block.kind.IsPlain) specials.Add(block);
        }

        var text = new StringBuilder();
        text.Append(header).Append('\n');
        for (var r = height - 1; r >= 0; r--) text.Append("row ").Append(r).Append(' ').Append(cells[r]).Append('\n');
        text.Append("preview ").Append(previewCells).Append('\n');
        text.Append("kinds");
        // Board order (top row first, then preview), each special block once; a letter can appear twice
        // when two blocks share it.
        foreach (var block in specials.OrderByDescending(b => b.row).ThenBy(b => b.column))
            text.Append(' ').Append(block.letter).Append('=').Append(block.kind);
        text.Append('\n');
        return text.ToString();
    }

    /// <summary>The header line after an action: "after ACTION: score S combo C over yes|no".</summary>
    public static string Header(string action, int score, int combo, bool over) =>
        $"after {action}: score {score} combo {combo} over {(over ? "yes" : "no")}";

    private static void Fill(char[] row, PrintedBlock block)
    {
        for (var i = 0; i < block.length; i++)
        {
            var c = block.column + i;
            if (c >= 0 && c < row.Length) row[c] = block.letter;
        }
    }
}
