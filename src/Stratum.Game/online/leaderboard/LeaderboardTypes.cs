using Stratum.Gameplay;

namespace Stratum.Online.Leaderboard;

/// <summary>What a leaderboard request asks for.</summary>
public enum LeaderboarMode
{
    UPLOAD_SCORE = 0,
    SHOW_BOARD = 1,
}

/// <summary>One value per back-end statistic; the value's name is the statistic's name.</summary>
public enum LeaderboarID
{
    dailymax = 0,
    weeklymax = 1,
    monthlymax = 2,
    dailymax10x12 = 3,
    weeklymax10x12 = 4,
    monthlymax10x12 = 5,
    none = 6,
}

/// <summary>A leaderboard implementation: post the score quietly, or show the board.</summary>
public interface ILeaderboardManager
{
    void Authenticate(LeaderboarMode type, GameMode gameMode, int score);
}

/// <summary>The record sent with each score post and returned with its answer.</summary>
public sealed class CustomerData
{
    public int uploadedScore = -1;
    public bool isShowBoard;
    public string leaderboardIDName = "";

    /// <summary>Which login the post was sent under, so a late expired-session answer does not log in again.</summary>
    internal int loginEpoch;
}
