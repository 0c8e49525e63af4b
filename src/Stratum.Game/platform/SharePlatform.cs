using Stratum.Engine;
using Stratum.Gameplay;
using Stratum.Shell;

namespace Stratum.Platform;

/// <summary>
/// Puts the platform pieces into the scene: the iOS facade component, the share banner, the share notice, the
/// frame-rate overlay, and a share button on the game-over popup and in the pause popup.
/// </summary>
public static class SharePlatform
{
    public sealed class Parts
    {
        public iOSUtil facade = null!;
        public TextCaptureCameraScaler banner = null!;
        public ShareNotice notice = null!;
        public FrameRateOverlay frameRate = null!;
        public Button gameOverShare = null!, pauseShare = null!;
    }

    public static Parts Attach(GameScreen game)
    {
        var parts = new Parts();
        parts.facade = new GameObject("iOSUtil").AddComponent<iOSUtil>();
        parts.banner = ShareBanner.Build(iOSUtil.url);
        parts.notice = ShareNotice.Build();
        parts.notice.sharedFrom.AddRange([game.gameOverCanvas.gameObject, game.pauseCanvas.gameObject]);
        parts.frameRate = FrameRateOverlay.Build();
        // In the row each panel keeps for it at its foot.
        parts.gameOverShare = ShareButton(game.gameOverCanvas.transform.Find("Panel")!, GameScreen.GameOverShareSlot);
        parts.pauseShare = ShareButton(game.pauseCanvas.transform.Find("Panel")!, GameScreen.PauseShareSlot);
        return parts;
    }

    private static Button ShareButton(Transform parent, Vector2 position)
    {
        var button = UINode.LabelledButton("Share", Anchors.Center, position, GameScreen.ShareSlotSize, ShellArt.ButtonGreen, "txtShare", 50).Build(parent).GetComponent<Button>()!;
        button.onClick.AddListener(() =>
        {
            if (!InputManager.canInput(0.25f)) return;
            UIFeedback.PlayButtonPressEffect();
            iOSUtil.ShareTest();
        });
        return button;
    }
}
