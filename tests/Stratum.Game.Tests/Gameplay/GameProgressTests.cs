/*
 * Checks that a game in progress survives leaving for the menu, closing the window and a killed
 * process, and that restart, game over or an unusable text removes it. The tests drive a headless
 * host through its popups, while GameProgressTracker keeps one entry per board in PlayerPrefs.
 * Open builds the application on a data folder that stays the same for the whole test, so
 * CloseAndReopen finds what the earlier run stored. Other tests hold ProgressJson, which writes
 * and reads the saved text, to the results of JsonSerializer.
 */
using System.Text.Json;
using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Logging;

namespace Stratum.Game.Tests.Gameplay;

public sealed class GameProgressTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "stratum-progress-" + Guid.NewGuid().ToString("N"));
    private GameHost host = null!;
    private GameScreen screen = null!;
    /// <summary>
    /// Collects the lines logged at ERROR level across every Open of the test. The lock lets lines
    /// be added from more than one thread.
    /// </summary>
    private readonly List<string> errors = new();
    private readonly Action<string, LogLevel> onLog;

    /// <summary>
    /// The test framework creates a new instance for each test, so each starts with its own folder
    /// and a freshly opened application.
    /// </summary>
    public GameProgressTests()
    {
        onLog = (line, level) => { if (level == LogLevel.ERROR) lock (errors) errors.Add(line); };
        Open();
    }

    /// <summary>
    /// Starts the application on the test's folder, at the given time if there is one. The tutorial
    /// is marked as finished before a game can start, as its scripted opening would upset the row
    /// counts and positions checked here.
    /// </summary>
    private void Open(DateTime? now = null)
    {
        host = new GameHost(dataDir, seed: 4);
        // A headless minute passes in milliseconds; the next run's clock carries on from this one's.
        if (now is { } t) host.Clock.startWallClock = t;
        LoggerHelper.OnLog += onLog;
        PlayerPrefs.SetInt(BlockController.TutorialKey, 1);
        screen = GameScreen.Build();
        host.Step();
    }

    /// <summary>Closes the window (focus loss, then quit) and starts the application again on the same data folder.</summary>
    private void CloseAndReopen()
    {
        host.Close();
        // The clock is read after closing, which may save, and before the host is disposed, so the
        // next run never starts earlier than a time already stored.
        var now = host.Clock.Now;
        host.Dispose();
        Open(now);
    }

    public void Dispose()
    {
        // The host goes first so that its files are closed before the folder is deleted.
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use, because CloseAndReopen builds a new scene and a kept reference would
    /// still point at the old one.
    /// </summary>
    private static PlayingController Playing => PlayingController.instance;
    private static GameProgressTracker Tracker => GameProgressTracker.Instance!;

    /// <summary>
    /// Presses start for the chosen board, which resumes a stored game or opens a new one. It
    /// returns only when the board is touchable and nothing is resolving, since a snapshot taken
    /// earlier could catch blocks on their way.
    /// </summary>
    private void StartGame(bool board8x8 = true)
    {
        screen.popups.OnEventChangeBoardOnlySelect(board8x8);
        screen.popups.OnEventStart();
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 30));
    }

    /// <summary>
    /// Turns the rows into the form a save uses, so two positions can be compared as one string.
    /// Only what is saved counts in the comparison.
    /// </summary>
    private static string Snapshot() => JsonSerializer.Serialize(Playing.blockIngameToSave(), GameProgressTracker.Json);

    /// <summary>A game a few moves in: a scored position and changed booster counters (set directly; play is not the point here).</summary>
    private static (string board, int score, int hammers) PlayedGame()
    {
        Playing.UpdateScore(120);
        BoosterController.instance!.hintInfors[0].current = 5;
        BoosterController.instance.hintInfors[2].adsCanGet = 1;
        // These are the values a resumed game must show again. The 5 repeats the counter set
        // above.
        return (Snapshot(), DataInGame.CurrentScore, 5);
    }

    [Fact]
    public void Leaving_for_the_menu_and_starting_the_same_board_resumes_it_without_an_extra_row()
    {
        StartGame();
        var (board, score, hammers) = PlayedGame();
        // The preview row is counted too, so a resume that also ran an opening rise would show up
        // as an extra record.
        var records = Playing.BlocksInGame.Count;
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        Assert.True(Tracker.HasGameProgress(GameMode.Mode_8X8));
        // On the menu the entry stays in the store while the tracker holds no current game.
        // Starting again, below, must bring the current game back.
        Assert.Null(Tracker.currentProgressData);

        StartGame();
        Assert.Equal(board, Snapshot());
        Assert.Equal(records, Playing.BlocksInGame.Count);
        Assert.Equal(score, DataInGame.CurrentScore);
        Assert.Equal(hammers, BoosterController.instance!.hintInfors[0].current);
        Assert.Equal(1, BoosterController.instance.hintInfors[2].adsCanGet);
        Assert.NotNull(Tracker.currentProgressData);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_game_killed_right_after_a_settled_move_resumes_at_that_move()
    {
        // Another process plays on its own data folder; this one only reads the store it leaves behind.
        var folder = Path.Combine(Path.GetTempPath(), "stratum-killed-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The second process has to be a real one, since a kill can't be imitated by closing
            // the host. Its output is redirected because its lines tell this test when a move has
            // settled.
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "GameMover.dll"), folder, "5", "3" }) psi.ArgumentList.Add(a);
            string? last = null;
            using (var mover = System.Diagnostics.Process.Start(psi)!)
            {
                for (var move = 0; move < 3; move++)
                {
                    // Blocks until the player reports a move. A null means that its output ended,
                    // which fails the next check with the last text seen.
                    last = mover.StandardOutput.ReadLine();
                    Assert.True(last != null && last.StartsWith("settled ", StringComparison.Ordinal), $"the player stopped early: '{last}'");
                }
                mover.Kill(); // SIGKILL right after the third settled move: no focus loss, no quit
                // The kill only requests the end, so the test waits until the process is gone
                // before opening its store.
                mover.WaitForExit();
            }
            // At most three parts are cut: the word, the score and the rest of the line. The JSON
            // in the third part stays whole even if it contains spaces.
            var parts = last!.Split(' ', 3);
            using var store = new SettingsStore(Path.Combine(folder, "settings.db"));
            // Parse returns null for a text it can't use and names the reason in problem, which
            // the next check prints.
            var saved = GameProgressTracker.Parse(store.GetString(GameProgressTracker.Key(GameMode.Mode_8X8)), GameMode.Mode_8X8, out var problem);
            Assert.True(saved != null, $"no resumable game was kept ({problem})");
            Assert.Equal(parts[2], JsonSerializer.Serialize(saved.blocksInGameToSave, GameProgressTracker.Json));
            Assert.Equal(int.Parse(parts[1]), saved.currentScore);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Closing_the_window_mid_game_saves_it_and_the_next_start_resumes_it_with_the_preview_row_under_the_board()
    {
        StartGame();
        var (board, score, _) = PlayedGame();
        CloseAndReopen();
        Assert.True(GameProgressTracker.Instance!.HasGameProgress(GameMode.Mode_8X8));

        screen.popups.OnEventChangeBoardOnlySelect(true);
        screen.popups.OnEventStart();
        // Looks at the preview row shortly after the start, before waiting for play, so that a row
        // placed wrongly at first and corrected later would be caught.
        host.RunFor(0.1);
        var preview = Playing.BlocksInGame[^1].blocks;
        Assert.NotEmpty(preview);
        // The preview is drawn at -1.5 but its logical row is -1, so the two are checked apart.
        Assert.All(preview, b => Assert.Equal(-1.5f, b.blockObj.transform.localPosition.y, 3));
        Assert.All(preview, b => Assert.Equal(-1, b.blockObj.currentY));
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 30));
        Assert.Equal(board, Snapshot());
        Assert.Equal(score, DataInGame.CurrentScore);
    }

    [Fact]
    public void A_save_writes_the_text_the_serializer_writes_and_once_warm_allocates_nothing_unless_someone_hears_the_line()
    {
        StartGame();
        PlayedGame();
        // Sets a true flag and a negative number, so the written text is compared on more than
        // ordinary values.
        Playing.BlocksInGame[0].blocks[0].blockObj.hasBlockChain = true;
        BoosterController.instance!.hintInfors[1].start = -3;
        var key = GameProgressTracker.Key(GameMode.Mode_8X8);
        // Two saves first, so that one-time costs such as buffers and first use of the code are
        // not counted in the measured save.
        Tracker.SaveProgress();
        Tracker.SaveProgress();

        Playing.UpdateScore(7); // a changed record: a real write
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tracker.SaveProgress();
        // The counter covers the current thread only, and it is read before any assertion, because
        // assertions may allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var stored = PlayerPrefs.GetString(key);
        Assert.Equal(JsonSerializer.Serialize(Tracker.currentProgressData, GameProgressTracker.Json), stored);
        // A second store opened on the same file shows that the text has reached the file and not
        // just the memory of the running one.
        using (var file = new SettingsStore(PlayerPrefs.Store.FilePath)) Assert.Equal(stored, file.GetString(key));
        var parsed = GameProgressTracker.Parse(stored, GameMode.Mode_8X8, out var problem);
        Assert.True(parsed != null, problem);
        Assert.Equal(Snapshot(), JsonSerializer.Serialize(parsed.blocksInGameToSave, GameProgressTracker.Json));
        Assert.Equal((DataInGame.CurrentScore, -3), (parsed.currentScore, parsed.hintInfors[1].start));

        // A listener of plain log lines gets the saved text.
        var heard = new List<string>();
        Action<LogType, string> listen = (_, line) => heard.Add(line);
        // Subscribed only after the measurement, as building the line for a listener costs memory.
        // The event is static and would outlive this test, hence the removal in the finally block.
        ConsoleLog.MessageLogged += listen;
        try { Tracker.SaveProgress(); }
        finally { ConsoleLog.MessageLogged -= listen; }
        Assert.Equal(["jsonToSave:" + PlayerPrefs.GetString(key)], heard);
    }

    [Fact]
    public void The_written_text_matches_the_serializer_for_records_it_does_not_meet_in_play()
    {
        // The first record keeps its defaults. The second holds an empty row, a fractional and a
        // negative position, and the extreme values of int and long.
        var records = new[]
        {
            new ProgressData(),
            new ProgressData
            {
                blocksInGameToSave = [new(), new() { blocks = [new() { colorID = 8, blockType = 5, currentX = 0.5f, currentY = -1f, isBlockIce = true, isBlockSpecial = true }] }],
                currentScore = int.MaxValue,
                hintInfors = [new() { boosterType = BoosterController.BoosterType.CUSTOM_MOVE_BLOCK, start = 0, current = -1, adsCanGet = 3 }],
                savetime = long.MinValue,
                secondChance = true,
            },
        };
        foreach (var data in records)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            // The writer must be disposed before the buffer is read, because disposing flushes
            // what it still holds.
            using (var w = new Utf8JsonWriter(buffer)) ProgressJson.Write(w, data);
            Assert.Equal(JsonSerializer.Serialize(data, GameProgressTracker.Json), System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
    }

    // Saved games as a damaged or hand-edited store may hold them: every one is read as the serializer reads it, or
    // refused where the serializer refuses it.
    public static TheoryData<string> SavedTexts => new()
    {
        "{\"blocksInGameToSave\":[{\"blocks\":[{\"colorID\":3,\"blockType\":2,\"currentX\":1,\"currentY\":0,\"isBlockChain\":true,\"isBlockSpecial\":false,\"isBlockStone\":true,\"isBlockIce\":true}]}],\"currentScore\":12,\"hintInfors\":[{\"boosterType\":2,\"start\":1,\"current\":4,\"adsCanGet\":1}],\"savetime\":638000000000000000,\"secondChance\":true}",
        "{}",
        "null",
        "{\"blocksInGameToSave\":null,\"hintInfors\":null}",
        "{\"blocksInGameToSave\":[null,{\"blocks\":null},{},{\"blocks\":[null,{}]}],\"hintInfors\":[null,{}]}",
        "{\"currentScore\":1,\"currentScore\":2,\"hintInfors\":[{\"boosterType\":1}],\"hintInfors\":[]}",
        "{\"CurrentScore\":5,\"unknown\":{\"a\":[1,{\"b\":null}]},\"blocksInGameToSave\":[{\"blocks\":[{\"extra\":\"x\",\"currentX\":2.5e0,\"currentY\":-1}]}]}",
        "{\"hintInfors\":[{\"boosterType\":99},{\"boosterType\":-1}],\"savetime\":-9223372036854775808}",
        "{\"blocksInGameToSave\":[{\"blocks\":[{\"currentX\":1e-50,\"currentY\":3.4028235e38}]}]}",
        // Refused alike: wrong kinds, numbers out of range or not whole, strings for numbers, not JSON.
        "{\"currentScore\":1.5}",
        "{\"currentScore\":2147483648}",
        "{\"currentScore\":\"5\"}",
        "{\"savetime\":1e3}",
        "{\"secondChance\":1}",
        "{\"hintInfors\":[{\"boosterType\":\"ONE_BLOCK_DESTROY\"}]}",
        "{\"hintInfors\":{}}",
        "{\"blocksInGameToSave\":[5]}",
        "{\"blocksInGameToSave\":[{\"blocks\":{}}]}",
        "{\"blocksInGameToSave\":[{\"blocks\":[{\"isBlockIce\":null}]}]}",
        "[]",
        "3",
        "{\"currentScore\":1,}",
        "{\"currentScore\":1 /* note */}",
        "{\"currentScore\":1} {}",
        "",
    };

    [Theory]
    [MemberData(nameof(SavedTexts))]
    public void A_saved_text_is_read_as_the_serializer_reads_it(string text)
    {
        ProgressData? expected = null, read = null;
        // The serializer is the reference and its outcome is recorded, not asserted. The Xunit
        // prefix is needed because Record alone would mean this class's own helper.
        var bySerializer = Xunit.Record.Exception(() => expected = JsonSerializer.Deserialize<ProgressData>(text, GameProgressTracker.Json));
        var byReader = Xunit.Record.Exception(() => read = ProgressJson.Read(text));
        // The reader may refuse a text only with a JsonException. Any other exception type fails,
        // even where the serializer refuses as well.
        Assert.True(byReader is null or JsonException, byReader?.ToString());
        Assert.Equal(bySerializer is null, byReader is null);
        // Comparing the serialized forms covers all saved members at once. When both refuse the
        // text, both values are still null and the comparison holds.
        Assert.Equal(JsonSerializer.Serialize(expected, GameProgressTracker.Json), JsonSerializer.Serialize(read, GameProgressTracker.Json));
    }

    [Fact]
    public void Restart_and_game_over_delete_the_entry()
    {
        StartGame();
        // Losing the focus during a game saves it, which gives the restart an entry to delete.
        host.SetFocus(false);
        host.SetFocus(true);
        Assert.True(Tracker.HasGameProgress(GameMode.Mode_8X8));
        screen.popups.OnEventRestart();
        // Checked before any frame runs, because the fresh game writes an entry of its own once it
        // has settled.
        Assert.False(Tracker.HasGameProgress(GameMode.Mode_8X8));
        Assert.True(host.RunUntil(() => Playing.currentGameState == GameState.PLAY && !Playing.IsResolving, 30));
        Assert.NotNull(Tracker.currentProgressData); // the fresh game is recorded again

        host.SetFocus(false);
        host.SetFocus(true);
        Assert.True(Tracker.HasGameProgress(GameMode.Mode_8X8));
        screen.popups.GameOver();
        Assert.False(Tracker.HasGameProgress(GameMode.Mode_8X8));
        // A focus loss after game over must not bring the finished game back.
        host.SetFocus(false);
        Assert.False(Tracker.HasGameProgress(GameMode.Mode_8X8));
    }

    [Fact]
    public void Each_board_has_its_own_entry_and_focus_losses_on_the_menu_change_nothing()
    {
        StartGame(board8x8: true);
        PlayedGame();
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        // The whole text is kept for comparison. It includes the save time, so even a rewrite of
        // the same position at a later time would be noticed.
        var saved8 = PlayerPrefs.GetString("gameProgress_Mode_8X8");

        StartGame(board8x8: false);
        // The other board starts at 0 although the first was left at 120, so nothing is carried
        // over between the entries.
        Assert.Equal(0, DataInGame.CurrentScore);
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        host.SetFocus(false);
        host.SetFocus(true);
        Assert.Equal(saved8, PlayerPrefs.GetString("gameProgress_Mode_8X8"));
        Assert.True(Tracker.HasGameProgress(GameMode.Mode_10X12));
        Assert.Equal(0, Tracker.GetGameProgress(GameMode.Mode_10X12)!.currentScore);
        Assert.Equal(120, Tracker.GetGameProgress(GameMode.Mode_8X8)!.currentScore);
    }

    [Fact]
    public void The_saved_text_keeps_its_members_in_order_with_the_booster_kind_as_a_number()
    {
        StartGame();
        PlayedGame();
        Tracker.SaveProgress();
        var text = PlayerPrefs.GetString("gameProgress_Mode_8X8");
        // Finds where each quoted name first appears. A missing name gives -1 and is caught by the
        // next check, and positions already in ascending order prove the order of the members.
        var order = new[] { "blocksInGameToSave", "currentScore", "hintInfors", "savetime", "secondChance" }.Select(m => text.IndexOf("\"" + m + "\"", StringComparison.Ordinal)).ToList();
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.Order(), order);
        Assert.Contains("\"boosterType\":1", text);
        Assert.Contains("\"colorID\"", text);
        // A tick is 100 nanoseconds, so the tolerance of 10,000,000 is one second between the save
        // and this reading.
        Assert.Equal(host.Clock.Now.Ticks, Tracker.GetGameProgress(GameMode.Mode_8X8)!.savetime, 10_000_000.0);
    }

    /// <summary>
    /// Pairs a reason, used only in the failure message, with a text that must be refused on the
    /// board eight wide. A length of 3 from column 6 would need column 8, past the last one, 7.
    /// Lengths 3 at column 0 and 2 at column 2 both claim column 2. A length of 7 would fit, so
    /// that case is refused for the length itself.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "not json", "{\"blocksInGameToSave\": [" },
        { "outside the board", Record("{\"blockType\":3,\"currentX\":6,\"currentY\":0}") },
        { "unknown length", Record("{\"blockType\":7,\"currentX\":0,\"currentY\":0}") },
        { "overlapping", Record("{\"blockType\":3,\"currentX\":0,\"currentY\":0},{\"blockType\":2,\"currentX\":2,\"currentY\":0}") },
        { "between cells", Record("{\"blockType\":1,\"currentX\":0.5,\"currentY\":0}") },
        { "preview row inside the board", "{\"blocksInGameToSave\":[{\"blocks\":[{\"blockType\":1,\"currentX\":0,\"currentY\":-1}]},{\"blocks\":[{\"blockType\":1,\"currentX\":0,\"currentY\":-1}]}]}" },
        { "preview row on the board", "{\"blocksInGameToSave\":[{\"blocks\":[{\"blockType\":1,\"currentX\":0,\"currentY\":0}]},{\"blocks\":[{\"blockType\":1,\"currentX\":1,\"currentY\":0}]}]}" },
        { "empty booster counter", Record("{\"blockType\":1,\"currentX\":0,\"currentY\":0}", "null,{\"boosterType\":2},{\"boosterType\":3}") },
        { "booster counters out of order", Record("{\"blockType\":1,\"currentX\":0,\"currentY\":0}", "{\"boosterType\":2},{\"boosterType\":1},{\"boosterType\":3}") },
        { "negative booster counter", Record("{\"blockType\":1,\"currentX\":0,\"currentY\":0}", "{\"boosterType\":1,\"current\":-4},{\"boosterType\":2},{\"boosterType\":3}") },
    };

    /// <summary>
    /// Wraps the blocks in an otherwise valid game: one board row, a preview row with a single
    /// block at column 7, and a score of 50. A case then fails only for what it passes in. Without
    /// hints the counter list is empty.
    /// </summary>
    private static string Record(string blocks, string hints = "") =>
        "{\"blocksInGameToSave\":[{\"blocks\":[" + blocks + "]},{\"blocks\":[{\"blockType\":1,\"currentX\":7,\"currentY\":-1}]}],\"currentScore\":50,\"hintInfors\":[" + hints + "]}";

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_saved_game_starts_a_fresh_game_logs_the_text_once_and_is_removed(string why, string text)
    {
        // Stored before the start, so the first look for a saved game meets this text.
        PlayerPrefs.SetString("gameProgress_Mode_8X8", text);
        StartGame();
        // The unusable text is gone; what the key holds now is the fresh game, written once its opening settled.
        Assert.True(text != PlayerPrefs.GetString("gameProgress_Mode_8X8"), why);
        Assert.NotNull(Tracker.GetGameProgress(GameMode.Mode_8X8));
        Assert.Equal(0, DataInGame.CurrentScore);
        Assert.Equal(3, Playing.BlocksInGame.Count); // the opening's three rows, nothing resumed
        // Exactly one error is allowed for the whole start, and it must carry the full text, as
        // the stored copy is replaced.
        var error = Assert.Single(errors);
        Assert.Contains(text, error);
    }

    [Fact]
    public void A_saved_game_without_rows_starts_a_fresh_game_and_a_short_counter_list_is_ignored()
    {
        // An entry without rows is not treated as damage: nothing is logged, the score of 9 is
        // dropped and the normal opening runs.
        PlayerPrefs.SetString("gameProgress_Mode_8X8", "{\"blocksInGameToSave\":[],\"currentScore\":9}");
        StartGame();
        Assert.Equal(0, DataInGame.CurrentScore);
        Assert.Equal(3, Playing.BlocksInGame.Count);
        Assert.Empty(errors);

        PlayerPrefs.SetString("gameProgress_Mode_10X12",
            "{\"blocksInGameToSave\":[{\"blocks\":[{\"colorID\":2,\"blockType\":5,\"currentX\":0,\"currentY\":0,\"isBlockStone\":true}]},{\"blocks\":[{\"blockType\":2,\"currentX\":3,\"currentY\":-1}]}],"
            + "\"currentScore\":77,\"hintInfors\":[{\"boosterType\":1,\"current\":9}],\"secondChance\":true}");
        // Read before the second game starts, so the check below can tell a kept counter from the
        // 9 in the saved list. That list has one entry where the complete ones above have three.
        var hammers = BoosterController.instance!.hintInfors[0].current;
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        StartGame(board8x8: false);
        Assert.Equal(77, DataInGame.CurrentScore);
        Assert.Equal(hammers, BoosterController.instance.hintInfors[0].current);
        // Only the counters are ignored. The score, the second chance and the blocks of the same
        // text are still taken over.
        Assert.True(screen.popups.secondChance);
        var stone = Playing.BlocksInGame[0].blocks.Single().blockObj;
        Assert.True(stone.isBlockStone);
        Assert.Equal(5, stone.blockType);
        Assert.Equal(2, stone.colorID);
    }

    [Fact]
    public void The_board_saved_last_is_preselected_at_launch()
    {
        StartGame(board8x8: true);
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        // The extra time sets the two saves clearly apart, so there is no doubt about which board
        // was saved last.
        host.RunFor(2);
        StartGame(board8x8: false);
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        CloseAndReopen();
        // Read after a relaunch with no choice made since, so the value comes from the launch
        // itself.
        Assert.False(PopupController.isBoard8x8);

        // Saving the other board last must turn the choice round, which rules out a fixed default
        // that happened to match the first check.
        StartGame(board8x8: true);
        screen.popups.OnEventMainMenu();
        host.RunFor(1);
        CloseAndReopen();
        Assert.True(PopupController.isBoard8x8);
    }
}
