/*
 * Pins down the text format for board scenarios in both directions: ScenarioParser turns lines
 * into a script or a list of errors, and BoardPrinter turns a board into text. The parser tests
 * feed in one full example and then bad inputs, and expect no script once a line is wrong. The
 * printer test builds its blocks by hand, so it does not depend on the parser.
 */
using Stratum.Gameplay.Scenario;

namespace Stratum.Game.Tests.Gameplay;

public class ScenarioParserTests
{
    private const string Example = """
        board 8x10                 # or 10x12
        seed 7
        score 120
        combo 0
        kinds A=chain B=stone C=ice D=rainbow E=stone,chain
        row 1 AAA.BB.C
        row 0 DDDD.EEE
        preview FF.GGG..
        next HH..III.
        move 1 0 3
        hammer 0 2
        sword 1
        free 1 0 5 2
        """;

    [Fact]
    public void Full_example_parses_into_position_rows_to_come_and_actions()
    {
        var result = ScenarioParser.Parse(Example);
        Assert.True(result.Ok, string.Join("; ", result.errors));
        var script = result.script!;
        Assert.True(script.isBoard8x8);
        Assert.Equal((7, 120, 0), (script.seed, script.score, script.combo));
        Assert.Equal(new ScenarioKind(chain: true, stone: true, ice: false, rainbow: false), script.kinds['E']);
        // A run of one letter becomes one block of start column, length and letter: AAA.BB.C gives
        // A at 0 for 3, B at 4 for 2 and C at 7 for 1.
        Assert.Equal(new[] { new ScriptedBlock(0, 3, 'A'), new ScriptedBlock(4, 2, 'B'), new ScriptedBlock(7, 1, 'C') }, script.rows[1]);
        Assert.Equal(new[] { new ScriptedBlock(0, 2, 'F'), new ScriptedBlock(3, 3, 'G') }, script.preview);
        Assert.Single(script.next);
        Assert.Equal(new[] { "move 1 0 3", "hammer 0 2", "sword 1", "free 1 0 5 2" }, script.actions.Select(a => a.text));
        var free = script.actions[3];
        Assert.Equal((ScenarioActionKind.Free, 1, 0, 5, 2), (free.kind, free.row, free.column, free.toRow, free.toColumn));
        Assert.Equal(3, script.actions[0].toColumn);
    }

    [Theory]
    [InlineData("board 9x9", 1, "unknown board")]
    [InlineData("row 0 AAA.BB", 1, "has 6 cells")]
    [InlineData("board 10x12\nrow 0 AAA.BB.C", 2, "board is 10 wide")]
    [InlineData("row 10 ........", 1, "outside the board")]
    [InlineData("row 0 ........\nrow 0 A.......", 2, "given twice")]
    [InlineData("row 0 AAAAAA..", 1, "at most 5")]
    [InlineData("row 0 aa......", 1, "capital letter")]
    [InlineData("kinds A=lava", 1, "unknown kind")]
    [InlineData("kinds A=stone,ice", 1, "not both")]
    [InlineData("# fine\n\nmove 1 0", 3, "takes 3 whole numbers")]
    [InlineData("move 1 0 8", 1, "outside")]
    [InlineData("sword -1", 1, "outside")]
    [InlineData("score -5", 1, "0 or more")]
    [InlineData("jump 1 2", 1, "unknown directive")]
    [InlineData("tutorial yes", 1, "on or off")]
    [InlineData("tutorial on\ntutorial off", 2, "given twice")]
    [InlineData("tutorial on\n\nrow 0 AA......", 3, "cannot be used with 'tutorial on'")]
    [InlineData("next AA......\ntutorial on", 1, "cannot be used with 'tutorial on'")]
    public void Malformed_line_is_reported_with_its_number(string text, int line, string fragment)
    {
        var result = ScenarioParser.Parse(text);
        Assert.False(result.Ok);
        Assert.Null(result.script);
        var error = Assert.Single(result.errors);
        Assert.StartsWith($"line {line}: ", error);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void Every_malformed_line_is_reported()
    {
        var result = ScenarioParser.Parse("seed x\nrow 0 ........\nhammer 1\n");
        Assert.Equal(new[] { 1, 3 }, result.errors.Select(e => int.Parse(e.Split(' ', ':')[1])));
    }

    [Fact]
    public void Printer_writes_top_row_first_then_preview_then_surviving_kinds()
    {
        // A block is given as row, start column, length, letter and kind, with row -1 for the
        // preview. The plain block b gets no entry under kinds.
        var text = BoardPrinter.Print(BoardPrinter.Header("move 1 0 3", 16, 1, over: false), 8, 3,
            [
                new PrintedBlock(0, 0, 3, 'A', new ScenarioKind(chain: true, stone: false, ice: false, rainbow: false)),
                new PrintedBlock(0, 4, 2, 'b', default),
                new PrintedBlock(2, 5, 3, 'E', new ScenarioKind(chain: true, stone: true, ice: false, rainbow: false)),
            ],
            [new PrintedBlock(-1, 1, 2, 'c', new ScenarioKind(chain: false, stone: false, ice: true, rainbow: false))]);
        // The printer ends lines with a bare newline, so the expected text is brought to that form
        // whatever line ends this source file has.
        Assert.Equal("""
            after move 1 0 3: score 16 combo 1 over no
            row 2 .....EEE
            row 1 ........
            row 0 AAA.bb..
            preview .cc.....
            kinds E=stone,chain A=chain c=ice

            """.Replace("\r\n", "\n"), text);
    }
}
