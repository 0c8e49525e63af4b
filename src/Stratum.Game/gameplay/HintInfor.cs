using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>One booster counter: boosters owned (stored under the kind's name) and boosters still earnable this game.</summary>
[Serializable]
public sealed class HintInfor
{
    public BoosterController.BoosterType boosterType;

    /// <summary>The counter's value before it was ever stored.</summary>
    public int start = 1;

    public int current;
    public int adsCanGet;

    public void SaveHintInfor() => PlayerPrefs.SetInt(boosterType.ToString(), current);

    public void LoadHintInfor() => current = PlayerPrefs.HasKey(boosterType.ToString()) ? PlayerPrefs.GetInt(boosterType.ToString(), start) : start;
}
