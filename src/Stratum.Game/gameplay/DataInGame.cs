using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>Process-wide scores and volumes, loaded from the settings store at start-up.</summary>
public static class DataInGame
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public int BestScore8x8;
        public int BestScore10x10;
        public int CurrentScore;
        public float IsSoundSave = 1f;
        public float IsMusicSave = 0.2f;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const string BestScore8x8Key = "BestScore8x8";
    public const string BestScore10x10Key = "BestScore10x10";
    public const string IsSoundSaveKey = "IsSoundSave";
    public const string IsMusicSaveKey = "IsMusicSave";

    public static int BestScore8x8 { get => W.BestScore8x8; set => W.BestScore8x8 = value; }
    public static int BestScore10x10 { get => W.BestScore10x10; set => W.BestScore10x10 = value; }
    public static int CurrentScore { get => W.CurrentScore; set => W.CurrentScore = value; }
    public static float IsSoundSave { get => W.IsSoundSave; set => W.IsSoundSave = value; }
    public static float IsMusicSave { get => W.IsMusicSave; set => W.IsMusicSave = value; }

    /// <summary>Loads the stored values, falling back to the defaults.</summary>
    public static void GetData()
    {
        BestScore8x8 = PlayerPrefs.GetInt(BestScore8x8Key, 0);
        BestScore10x10 = PlayerPrefs.GetInt(BestScore10x10Key, 0);
        IsSoundSave = PlayerPrefs.GetFloat(IsSoundSaveKey, 1f);
        IsMusicSave = PlayerPrefs.GetFloat(IsMusicSaveKey, 0.2f);
    }

    /// <summary>The best score of the current board; setting it also stores it under the board's key.</summary>
    public static int CurrentBest
    {
        get => PopupController.isBoard8x8 ? BestScore8x8 : BestScore10x10;
        set
        {
            if (PopupController.isBoard8x8)
            {
                BestScore8x8 = value;
                PlayerPrefs.SetInt(BestScore8x8Key, value);
            }
            else
            {
                BestScore10x10 = value;
                PlayerPrefs.SetInt(BestScore10x10Key, value);
            }
        }
    }
}
