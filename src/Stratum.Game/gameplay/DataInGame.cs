using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>Process-wide scores and volumes, loaded from the settings store at start-up.</summary>
public static class DataInGame
{
    public const string BestScore8x8Key = "BestScore8x8";
    public const string BestScore10x10Key = "BestScore10x10";
    public const string IsSoundSaveKey = "IsSoundSave";
    public const string IsMusicSaveKey = "IsMusicSave";

    public static int BestScore8x8;
    public static int BestScore10x10;
    public static int CurrentScore;
    public static float IsSoundSave = 1f;
    public static float IsMusicSave = 0.2f;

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
