namespace Stratum.Gameplay;

/// <summary>Board mode; stored in saved games and reported to the leaderboard, so the values are fixed.</summary>
public enum GameMode
{
    Tutorial = 0,
    Mode_8X8 = 1,
    Mode_10X12 = 2,
}

/// <summary>Who owns the board: nobody yet, the resolving step routine, the player, or another screen.</summary>
public enum GameState : byte
{
    NONE = 0,
    WATING = 1,
    PLAY = 2,
    OTHER_SCREEN = 3,
}

/// <summary>The request the step routine reads next.</summary>
public enum BlockState : byte
{
    NONE = 0,
    MOVE_NEXT_LINE = 1,
    FALL = 2,
    DELETE_LINE = 3,
    RESTART_GAME = 4,
    SECOND_CHANCE = 5,
    GAME_OVER = 6,
    TUTORIAL = 7,
    SHOW_GAME_OVER_POPUP = 8,
}
