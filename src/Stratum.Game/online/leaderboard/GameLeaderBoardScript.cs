using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Online.Leaderboard;

/// <summary>The leaderboard screen: the board tabs (8 × 10, 10 × 12), each with day / week / month lists.</summary>
public sealed class GameLeaderBoardScript : MonoBehaviour
{
    public TabStrip? tabs, tabs8x10, tabs10x12;

    public void OnCloseButtonPressed()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        UIExtentions.Deactivate(gameObject);
    }

    // Every list, the hidden ones included, fetches again when next shown.
    protected override void OnDisable()
    {
        foreach (var list in GetComponentsInChildren<RankScript>(includeInactive: true)) list.needRequest = true;
    }
}
