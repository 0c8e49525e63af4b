using System.Diagnostics;
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Gameplay;
using Stratum.Online;
using Stratum.Server.Tests.Support;
using Stratum.Shell;
using Stratum.Online.Client;
using Stratum.Online.Leaderboard;

namespace Stratum.Server.Tests;

/// <summary>The game headless, each player in a world and data folder of its own, against the real server on 127.0.0.1.</summary>
public sealed class GameLeaderboardOverHttpTests : IDisposable
{
    private readonly List<string> folders = new();

    public void Dispose()
    {
        foreach (var folder in folders)
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_second_player_with_a_higher_score_pushes_the_first_to_place_2_in_both_games()
    {
        using var server = RunningServer.Start("sqlite");
        var first = NewFolder();

        Assert.Equal(["1 Ann 178"], PlayAndShowBoard(server, first, "Ann", 178, out var firstOwn));
        Assert.Equal("1 Ann 178", firstOwn);
        Assert.Equal(["1 Bea 801", "2 Ann 178"], PlayAndShowBoard(server, NewFolder(), "Bea", 801, out var secondOwn));
        Assert.Equal("1 Bea 801", secondOwn);
        // The first player again, in a later run: the remembered name logs in silently and the board shows place 2.
        Assert.Equal(["1 Bea 801", "2 Ann 178"], PlayAndShowBoard(server, first, null, 100, out firstOwn));
        Assert.Equal("2 Ann 178", firstOwn);
    }

    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stratum-online-" + Guid.NewGuid().ToString("N"));
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// One run of the game: a game over with <paramref name="score"/>, the leaderboard button, and on a first run the
    /// login and the name <paramref name="name"/>. Returns the 8 x 10 month list as "place name score" and the own place.
    /// </summary>
    private static string[] PlayAndShowBoard(RunningServer server, string folder, string? name, int score, out string own)
    {
        PackagedResources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        using var host = new GameHost(folder);
        LaunchObjects.Create();
        var app = AppShell.Build();
        var online = OnlineWorld.Current;
        online.UseClient(new HttpBackendClient(server.Address, online.Queue));
        host.RunFor(0.5);
        var ui = app.shell.controller;

        PopupController.isBoard8x8 = true;
        DataInGame.CurrentScore = score;
        LeaderboardManager.getInstance().Authenticate(LeaderboarMode.UPLOAD_SCORE, GameMode.Mode_8X8, score);
        host.RunFor(0.5);
        app.game.playing.goRank();
        host.Step();
        if (name != null)
        {
            Assert.True(ui.leaderBoardLogin!.activeSelf);
            host.RunFor(0.3);
            app.online.login.OnOkButtonPressed();
            Until(host, () => app.online.input.gameObject.activeSelf);
            app.online.input.inputField!.text = name;
            host.RunFor(0.3);
            app.online.input.InputDisplayNameOK();
            host.RunFor(0.3);
            app.online.confirm.ConfirmtDisplayNameOK();
        }
        var month = app.online.lists.Single(l => l.LeaderBoardId == LeaderboarID.monthlymax);
        Until(host, () => ui.gameLeaderBoard!.activeSelf && !ui.loadingTips!.gameObject.activeSelf && month.myrank!.mNameText!.text.Length > 0
            && month.dataSourceMgr!.TotalItemCount > 0);
        Until(host, () => month.myrank!.mNameText!.text != LocalizationManager.Text("txtNotRanked"));
        var row = month.myrank!;
        own = $"{row.mDescText!.text} {row.mNameText!.text} {row.mDescText2!.text}";
        var rows = month.dataSourceMgr!.mItemDataList.Select(r => $"{r.mId + 1} {r.mName} {r.mDesc}").ToArray();
        host.Close();
        return rows;
    }

    private static void Until(GameHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for the game's answer");
            host.Step();
            if (!condition()) System.Threading.Thread.Sleep(2);
        }
    }
}
