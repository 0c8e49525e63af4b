/*
 * Runs GameCommandLine.Run inside the test process with an argument list and two string writers,
 * then judges it by its exit code, the two texts and the files it leaves. The expected codes are 0
 * for a finished run, 1 for a data folder in use and 2 for bad arguments or a malformed scenario.
 * Autoplay runs are checked through their JSON lines and trace, or through the plain "game " lines
 * that the Autoplay and Word helpers cut up for the seed tests. Scenario tests write a temporary
 * file, play it and compare the printed states.
 */
using System.Text.Json;
using Stratum.Gameplay.Cli;

namespace Stratum.Game.Tests.Gameplay;

public class CommandLineTests
{
    [Fact]
    public void A_headless_run_on_a_data_folder_another_copy_holds_refuses_with_one_line_and_writes_nothing()
    {
        // The folder must start empty under a name of its own, because the test later lists its
        // entries and expects exactly one.
        var data = Path.Combine(Path.GetTempPath(), "stratum-locked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // The lock lasts only as long as this block. The second run stands after it because it
            // needs the folder released.
            using (var first = Stratum.Engine.DataFolderLock.TryAcquire(data))
            {
                Assert.NotNull(first);
                var output = new StringWriter();
                var error = new StringWriter();
                Assert.Equal(1, GameCommandLine.Run(["--headless", "--autoplay", "1", "--seed", "1", "--data-dir", data], output, error));
                Assert.Equal($"error: the data folder '{data}' is in use by another copy of Stratum; close it first", error.ToString().Trim());
                Assert.Equal("", output.ToString());
                // Full paths are cut to names before comparing. The lock file comes from the
                // holder above, so finding it alone shows that the refused run created nothing
                // beside it.
                Assert.Equal([Stratum.Engine.DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            }
            // Once the first copy has gone, the folder is free again.
            Assert.Equal(0, GameCommandLine.Run(["--headless", "--autoplay", "1", "--seed", "1", "--data-dir", data], new StringWriter(), new StringWriter()));
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that cleanup doesn't replace the
            // test's own result with an IOException.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The last number is the most empty cells a generated row may have: 3 of 8 leaves at least 5
    /// filled, 4 of 10 leaves at least 6.
    /// </summary>
    [Theory]
    [InlineData("8x10", 8, 3)]
    [InlineData("10x12", 10, 4)]
    public void Autoplay_plays_every_game_to_game_over_and_its_trace_keeps_the_row_rules(string board, int width, int maxGaps)
    {
        var trace = Path.GetTempFileName();
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = GameCommandLine.Run(["--headless", "--autoplay", "2", "--seed", "1", "--board", board, "--json", "--trace", trace], output, error);
            // A plain truth check is used so that the error text becomes the failure message.
            Assert.True(code == 0, error.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Two games give two lines, and the third is the summary that counts them.
            Assert.Equal(3, lines.Length);
            foreach (var line in lines[..2])
            {
                using var game = JsonDocument.Parse(line);
                Assert.Equal(board, game.RootElement.GetProperty("board").GetString());
                Assert.True(game.RootElement.GetProperty("moves").GetInt32() > 0);
            }
            Assert.Equal(2, JsonDocument.Parse(lines[2]).RootElement.GetProperty("games").GetInt32());

            // Each trace line is a JSON document of its own, so the file is parsed line by line
            // and not as one array.
            var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(2, events.Count(e => e.GetProperty("event").GetString() == "gameover"));
            Assert.Contains(events, e => e.GetProperty("event").GetString() == "move");
            Assert.Contains(events, e => e.GetProperty("event").GetString() == "clear");
            // A fresh data folder: the first game opens with the tutorial, whose guided moves end it before the
            // first game over. Its scripted rows are not generated rows.
            string Name(JsonElement e) => e.GetProperty("event").GetString()!;
            var start = events.FindIndex(e => Name(e) == "tutorial" && e.GetProperty("state").GetString() == "start");
            var end = events.FindIndex(e => Name(e) == "tutorial" && e.GetProperty("state").GetString() == "end");
            // FindIndex gives -1 when nothing matches. A missing start falls below 0, and a
            // missing end makes the upper bound -2, so either one fails here.
            Assert.InRange(start, 0, end - 1);
            Assert.True(end < events.FindIndex(e => Name(e) == "gameover"));
            Assert.Equal(2, events.Take(end).Count(e => Name(e) == "move"));
            // Skipping to the end event leaves out the scripted rows before it. The end event
            // itself is dropped by the name filter.
            foreach (var row in events.Skip(end).Where(e => Name(e) == "row"))
            {
                var blocks = row.GetProperty("blocks").EnumerateArray().ToList();
                var cells = blocks.Sum(b => b.GetProperty("length").GetInt32());
                // Width minus the summed lengths is the number of empty cells: lengths 3, 2 and 1
                // on a width of 8 leave 2. The lower bound of 1 means that a generated row may not
                // arrive full.
                Assert.InRange(width - cells, 1, maxGaps);
                Assert.True(blocks.Count(b => b.GetProperty("rainbow").GetBoolean()) <= 1);
                // The limit is inclusive: a row recorded at score 150 must still be plain, and
                // from 151 on special blocks are allowed.
                if (row.GetProperty("score").GetInt32() <= 150)
                    Assert.DoesNotContain(blocks, b => b.GetProperty("chain").GetBoolean() || b.GetProperty("stone").GetBoolean() || b.GetProperty("ice").GetBoolean());
            }
            var times = events.Select(e => e.GetProperty("t").GetDouble()).ToList();
            // Comparing with the sorted list checks that time doesn't run backwards. Events with
            // equal times pass.
            Assert.Equal(times.Order(), times);
        }
        finally
        {
            File.Delete(trace);
        }
    }

    [Fact]
    public void Malformed_scenario_is_reported_by_line_and_exits_non_zero_before_playing()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "board 8x10\nrow 0 AAA\nmove 0 0 2\n");
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, GameCommandLine.Run(["--scenario", file], output, error));
            Assert.Contains("line 2:", error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Scenario_file_is_played_and_printed()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The move drags the C in row 1 from column 6 to column 7, over the only gap in row 0.
            // It drops in and completes DDDDEEEC, which gives the expected score of 8 and combo of
            // 1.
            File.WriteAllText(file, "row 1 BBBB..C.\nrow 0 DDDDEEE.\npreview FFFF....\nnext GG......\nmove 1 6 7\n");
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(GameCommandLine.Run(["--scenario", file], output, error) == 0, error.ToString());
            Assert.Contains("after load: score 0 combo 0 over no\n", output.ToString());
            Assert.Contains("after move 1 6 7: score 8 combo 1 over no\n", output.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Plays the games, insists on exit code 0 and returns only the lines that start with "game ",
    /// one for each game in playing order. Without a data folder the option is left out altogether.
    /// </summary>
    private static string[] Autoplay(int games, int seed, string? dataDir = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] folder = dataDir == null ? [] : ["--data-dir", dataDir];
        Assert.True(GameCommandLine.Run(["--headless", "--autoplay", games.ToString(), "--seed", seed.ToString(), .. folder], output, error) == 0, error.ToString());
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("game ")).ToArray();
    }

    /// <summary>
    /// Returns the word after the given name, so "seed 10" yields "10" for "seed". The name must be
    /// in the line: IndexOf gives -1 otherwise, and the first word comes back instead of an
    /// exception.
    /// </summary>
    private static string Word(string line, string name)
    {
        var words = line.Split(' ');
        return words[Array.IndexOf(words, name) + 1];
    }

    [Fact]
    public void Runs_with_nearby_seeds_share_no_games_and_a_printed_seed_replays_its_game_alone()
    {
        var run10 = Autoplay(4, 10);
        var run11 = Autoplay(4, 11);
        // The first game uses the run's own seed unchanged. The replay below relies on this when
        // it passes a printed seed as the seed of a new run.
        Assert.Equal("10", Word(run10[0], "seed"));
        var seeds10 = run10.Select(l => Word(l, "seed")).ToList();
        var seeds11 = run11.Select(l => Word(l, "seed")).ToList();
        // Seeds that merely counted up from the run's seed would fail here: 10 to 13 and 11 to 14
        // share three values.
        Assert.Empty(seeds10.Intersect(seeds11));

        // The first game on a fresh data folder is the tutorial's: a game is replayed alone on a folder past it.
        var folder = Path.Combine(Path.GetTempPath(), "stratum-replay-" + Guid.NewGuid().ToString("N"));
        string replay;
        try
        {
            // This game is played only to get the tutorial out of the way. The replay must use the
            // same folder to profit from it.
            Autoplay(1, 1, folder);
            // Index 3 is the fourth game of the first run, so the replay shows that a game doesn't
            // depend on the three played before it.
            replay = Autoplay(1, int.Parse(seeds10[3]), folder)[0];
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        foreach (var figure in new[] { "seed", "moves", "score", "rows", "best-combo" })
            Assert.Equal(Word(run10[3], figure), Word(replay, figure));
    }

    [Fact]
    public void Game_seeds_of_a_block_of_runs_are_all_different()
    {
        var seeds = new HashSet<int>();
        // Covers 100 runs of 20 games, 2000 seeds in all, with negative and zero run seeds among
        // them. Add returns false on the first repeat, and the message then names the run and
        // game.
        for (var run = -50; run < 50; run++)
            for (var game = 1; game <= 20; game++)
                Assert.True(seeds.Add(AutoPlayer.SeedOfGame(run, game)), $"run {run} game {game} repeats a seed");
    }

    [Fact]
    public void A_seed_on_the_command_line_replaces_the_scenario_files()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Rewrites the same file on each call, so the outputs differ only through the seed
            // line and the extra arguments.
            string Play(string seedLine, params string[] extra)
            {
                File.WriteAllText(file, seedLine + "row 0 AAA.BBBB\npreview CC..DDD.\nsword 0\nsword 0\n");
                var output = new StringWriter();
                var error = new StringWriter();
                Assert.True(GameCommandLine.Run(["--scenario", file, .. extra], output, error) == 0, error.ToString());
                return output.ToString();
            }
            var fileSeed6 = Play("seed 6\n");
            Assert.Equal(fileSeed6, Play("seed 5\n", "--seed", "6"));
            Assert.Equal(fileSeed6, Play("", "--seed", "6"));
            // Shows that the seed does change the output. Without this check the two equalities
            // above would also pass if seeds were ignored.
            Assert.NotEqual(fileSeed6, Play("seed 5\n"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// One case each for a count of zero, an unsupported board size and a seed that isn't a number.
    /// The text is split at single spaces, so no argument here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--headless --autoplay 0")]
    [InlineData("--headless --autoplay 2 --board 9x9")]
    [InlineData("--headless --autoplay 2 --seed x")]
    public void Bad_arguments_exit_with_two(string args)
    {
        var error = new StringWriter();
        Assert.Equal(2, GameCommandLine.Run(args.Split(' '), new StringWriter(), error));
        Assert.StartsWith("error: ", error.ToString());
    }
}
