using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Online.Leaderboard;

/// <summary>The game's one door to the leaderboards: checks the network, then hands the request on.</summary>
public sealed class LeaderboardManager
{
    public ILeaderboardManager targetLeaderBoardManager;
    private readonly OnlineWorld online;

    private LeaderboardManager(OnlineWorld online)
    {
        this.online = online;
        targetLeaderBoardManager = PlayFabLeaderboardManager.getInstance();
    }

    /// <summary>The current world's instance, made on first use.</summary>
    public static LeaderboardManager getInstance()
    {
        var online = OnlineWorld.Current;
        return online.Single(() => new LeaderboardManager(online));
    }

    /// <summary>
    /// Posts the score (<see cref="LeaderboarMode.UPLOAD_SCORE"/>) or shows the board (<see cref="LeaderboarMode.SHOW_BOARD"/>).
    /// Without a network a board request gets a short message and an upload is dropped. Results show on screen only.
    /// </summary>
    public void Authenticate(LeaderboarMode type, GameMode gameMode, int score)
    {
        if (online.Network.IsReachable)
        {
            targetLeaderBoardManager.Authenticate(type, gameMode, score);
            return;
        }
        if (type == LeaderboarMode.SHOW_BOARD) Toast.ShowMessage(OnlineText.Get(OnlineText.NeedsNetwork), 1.5f);
    }
}
