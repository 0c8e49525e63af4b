using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Gameplay;

/// <summary>A start-menu label with the score of its board's saved game; its parent shows only while there is one.</summary>
public sealed class ProcessScore : MonoBehaviour
{
    public GameMode gameMode = GameMode.Mode_8X8;
    public Text? scoreText;
    /// <summary>What is shown or hidden with the saved game (the label's parent).</summary>
    public GameObject? scoreParent;

    protected override void Start() => updateScore();

    protected override void OnEnable() => Timer.Schedule(this, 0.2f, updateScore);

    /// <summary>Shows the saved game's score, or hides the label when the board has none.</summary>
    public void updateScore()
    {
        var tracker = GameProgressTracker.Instance;
        var saved = tracker != null && tracker.HasGameProgress(gameMode) ? tracker.GetGameProgress(gameMode) : null;
        scoreParent?.SetActive(saved != null);
        if (saved != null && scoreText != null) scoreText.text = saved.currentScore.ToString();
    }
}
