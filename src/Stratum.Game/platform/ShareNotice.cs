using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Shell;
using Stratum.Foundation.Timers;

namespace Stratum.Platform;

/// <summary>
/// What the desktop shows after a share: the saved picture's path, that the text and link are on the clipboard, and a
/// button that opens the folder in the file manager. A picture that could not be saved is a short message instead.
/// The notice hides itself after <see cref="ShowSeconds"/> of game time, or sooner when the popup it was shared
/// from closes: it sits above that popup's panel, over the shaded score bar, which the player needs back in play.
/// </summary>
public sealed class ShareNotice : MonoBehaviour
{
    public const float ShowSeconds = 6f;

    public GameObject? panel;
    public Text? message;
    public Button? openFolderButton;

    /// <summary>The folder the open button shows.</summary>
    public string folder = "";

    /// <summary>The popups a share is made from (the game-over and pause popups); the notice goes with the one open.</summary>
    public readonly List<GameObject> sharedFrom = new();
    private GameObject? shownOver;

    private DesktopAndroidBridge? listening;
    private int shownCount;

    public static ShareNotice Build()
    {
        var canvas = Canvas.Create("ShareNotice", ShellScreens.ToastOrder + 1);
        var notice = canvas.gameObject.AddComponent<ShareNotice>();
        // A panel near the top: the message over the button that opens the folder; hidden until a picture is saved.
        var panel = new UINode
        {
            Name = "Panel", Anchor = Anchors.Top, Offset = new Vector2(0, -190), Size = new Vector2(1000, 300), Sprite = ShellArt.Panel, Active = false,
            Children =
            [
                UINode.Words("Message", Anchors.Top, new Vector2(0, -85), new Vector2(940, 130), 36, ShellArt.TextColor),
                UINode.LabelledButton("OpenFolder", Anchors.Bottom, new Vector2(0, 70), new Vector2(460, 100), ShellArt.Button, "shareOpenFolder", 44),
            ],
        }.Build(canvas.transform);
        notice.panel = panel.gameObject;
        notice.message = panel.Part<Text>("Message");
        notice.message.wrap = true;
        notice.openFolderButton = panel.Part<Button>("OpenFolder");
        notice.openFolderButton.onClick.AddListener(notice.OpenFolder);
        return notice;
    }

    protected override void OnEnable() => Listen();

    protected override void Update()
    {
        // The bridge can be replaced while the notice is up (tests, a host that attaches its window later).
        if (!ReferenceEquals(listening, AndroidUtil.Bridge)) Listen();
        if (shownOver != null && !shownOver.activeInHierarchy)
        {
            shownOver = null;
            panel?.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.Shared -= OnShared;
        listening = null;
    }

    private void Listen()
    {
        if (listening != null) listening.Shared -= OnShared;
        listening = AndroidUtil.Bridge as DesktopAndroidBridge;
        if (listening != null) listening.Shared += OnShared;
    }

    /// <summary>Shows the outcome of one share.</summary>
    public void OnShared(DesktopAndroidBridge.ShareOutcome outcome)
    {
        if (outcome.SaveError != null)
        {
            Toast.ShowMessage(LocalizationManager.Text(iOSUtil.SaveFailedTag), 2.5f);
            return;
        }
        folder = outcome.Folder;
        var lines = new List<string>();
        if (outcome.SavedPath != null) lines.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.Text("shareSavedTo"), outcome.SavedPath));
        if (outcome.CopiedToClipboard) lines.Add(LocalizationManager.Text("shareCopied"));
        if (lines.Count == 0) return;
        if (message != null) message.text = string.Join("\n", lines);
        openFolderButton?.gameObject.SetActive(outcome.SavedPath != null);
        panel?.SetActive(true);
        shownOver = sharedFrom.Find(p => p.activeInHierarchy);
        var shown = ++shownCount;
        Timer.Schedule(this, ShowSeconds, () =>
        {
            if (shown == shownCount) panel?.SetActive(false);
        });
    }

    private void OpenFolder()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIFeedback.PlayButtonPressEffect();
        if (PlatformServices.Current.Window?.OpenFolder(folder) != true) Toast.ShowMessage(folder, 2.5f);
        panel?.SetActive(false);
    }
}
