/*
 * Shows one full-screen house ad at a time plus a banner strip, and turns clicks, the back key and
 * elapsed time into reports on the ad's HouseAdSession. Build creates both parts once; Open and
 * ShowBanner then fill them for a session, whose methods carry the reports back to the network. A
 * full-screen ad runs from Open through Update to CloseFullScreen, with open, remaining and
 * countdownDone as its state. Suspend and Resume must stay paired around that run, because they
 * take and give back input, time scale and focus. The banner is tracked separately and leaves the
 * game running.
 */
using System.Globalization;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Ads.Network;

/// <summary>
/// Draws the local network's house ads in the window, in the game's style: the full-screen rewarded video card
/// (countdown "reward in N s", a skip that asks first and holds the countdown meanwhile, the close button once the reward is earned), the
/// interstitial card (close button after its countdown) and the banner strip across the bottom (1080 × 169,
/// the 320 × 50 proportion). While a full-screen ad is open it holds the input and the game waits as it does
/// when the app loses focus: focus-loss notifications, game time stopped; the ad's countdown runs on real time.
/// </summary>
public sealed class HouseAdLayer : MonoBehaviour, IHouseAdDisplay
{
    public const int CanvasOrder = 30000;
    private const string Plain = "ads_plain";
    public const float BannerHeight = 169f;
    public static readonly Vector2 BannerSize = new(1080, BannerHeight);

    /// <summary>
    /// The three tag arrays are indexed by the session's creative number modulo their length. Title
    /// and body belong together by index, so both arrays must keep the same length and order.
    /// </summary>
    private static readonly string[] TitleTags = ["txtAdHouseTitle0", "txtAdHouseTitle1", "txtAdHouseTitle2"];
    private static readonly string[] BodyTags = ["txtAdHouseBody0", "txtAdHouseBody1", "txtAdHouseBody2"];
    private static readonly string[] BannerTags = ["txtAdHouseBanner0", "txtAdHouseBanner1", "txtAdHouseBanner2"];

    /// <summary>
    /// These references stay null until BuildCard and BuildBanner look them up, so the layer has to
    /// be made through Build before a session is shown.
    /// </summary>
    public GameObject card = null!, confirm = null!, banner = null!;
    public Text cardTitle = null!, cardBody = null!, countdown = null!, badge = null!, bannerText = null!;
    public Button closeButton = null!, skipButton = null!, keepWatching = null!, closeVideo = null!, callToAction = null!, bannerClose = null!, bannerButton = null!;

    /// <summary>
    /// Non-null exactly while a full-screen ad is up; the button handlers, Update and OnDestroy
    /// test it to decide whether there is anything to act on.
    /// </summary>
    private HouseAdSession? open;
    private HouseAdSession? shownBanner;
    /// <summary>
    /// Seconds left of real time. It stands still while the skip question is shown and is set to 0
    /// when the countdown ends.
    /// </summary>
    private double remaining;
    private bool countdownDone;
    private float savedTimeScale = 1f;
    /// <summary>
    /// True when Suspend itself took the focus away. If the world was already unfocused it stays
    /// false, and Resume then leaves the focus alone.
    /// </summary>
    private bool unfocused;

    /// <summary>The session of the full-screen ad on screen, or null.</summary>
    public HouseAdSession? OpenSession => open;
    public HouseAdSession? BannerSession => shownBanner;
    public bool IsFullScreenOpen => open != null;

    /// <summary>Builds the layer on its own canvas, above every screen; both parts start hidden.</summary>
    public static HouseAdLayer Build()
    {
        ShellArt.RegisterAll();
        // A white square takes on the colour of a node's tint, so the card, the banner and its
        // edge line can share this one sprite.
        SpriteLibrary.GetOrAdd(Plain, () => new Sprite(Plain, 8, 8, c => c.Clear(Color.white)));
        var canvas = Canvas.Create("HouseAds", CanvasOrder);
        var layer = canvas.gameObject.AddComponent<HouseAdLayer>();
        layer.BuildBanner(canvas.transform);
        layer.BuildCard(canvas.transform);
        return layer;
    }

    // Layout of the card (canvas pixels from the screen's centre or corners, y up) and of the banner strip.
    private static readonly Color CardColor = Color.FromRgb(0x14, 0x18, 0x26), BannerColor = Color.FromRgb(0x2A, 0x31, 0x4C);
    private static readonly Vector2 CornerInset = new(-90, -90), SkipOffset = new(-150, -90), SkipSize = new(220, 90);
    private static readonly Vector2 ArtOffset = new(0, 130), ArtSize = new(800, 560);
    private static readonly Vector2 ConfirmPanel = new(900, 560), ConfirmButton = new(370, 130);
    private const float CardCloseSize = 110, BannerCloseSize = 72, ConfirmButtonX = 200, ConfirmButtonY = -170;
    // The art's blocks: rows of bars from the bottom, each bar a sprite index and a length stepping with its place.
    private const float BlockLeft = -330, BlockBottom = 70, BlockRowStep = 120, BlockHeight = 104, BlockGap = 30;
    private static readonly string[] BlockSprites = [ShellArt.Button, ShellArt.ButtonGreen, ShellArt.Button, ShellArt.ButtonGray];
    private static readonly int[][] BlockRows = [[0, 2], [1, 3], [0, 1, 2], [2, 1]];

    private void BuildCard(Transform root)
    {
        // The node names double as the lookup paths used after Build, such as
        // "ConfirmSkip/Panel/CloseVideo", so renaming or moving a node means changing its path
        // too.
        var r = new UINode
        {
            Name = "HouseAdCard", Stretch = true, Sprite = Plain, Tint = CardColor,
            Children =
            [
                new UINode
                {
                    Name = "Badge", Anchor = Anchors.TopLeft, Offset = new Vector2(110, -90), Size = new Vector2(150, 80), Sprite = ShellArt.Pill, Raycast = false,
                    Children = [UINode.Words("Text", Anchors.Center, Vector2.zero, new Vector2(130, 64), 44, ShellArt.Accent, bold: true, tag: "txtAdBadge")],
                },
                UINode.Words("Countdown", Anchors.Top, new Vector2(0, -90), new Vector2(560, 80), 46, ShellArt.TextColor),
                UINode.IconButton("Close", Anchors.TopRight, CornerInset, CardCloseSize, ShellArt.Close),
                UINode.LabelledButton("Skip", Anchors.TopRight, SkipOffset, SkipSize, ShellArt.ButtonGray, "txtAdSkip", 40),
                UINode.Words("Title", Anchors.Center, new Vector2(0, 560), new Vector2(960, 150), 84, ShellArt.Accent, bold: true),
                new UINode
                {
                    Name = "Art", Offset = ArtOffset, Size = ArtSize, Sprite = ShellArt.Panel, Raycast = false,
                    Children = [.. Blocks(), UINode.Picture("Gem", ShellArt.Gem, Anchors.TopRight, CornerInset, new Vector2(120, 120))],
                },
                UINode.Words("Body", Anchors.Center, new Vector2(0, -290), new Vector2(900, 220), 50, ShellArt.DimText),
                UINode.LabelledButton("CallToAction", Anchors.Center, new Vector2(0, -560), new Vector2(560, 150), ShellArt.ButtonGreen, "txtAdCallToAction", 56),
                new UINode
                {
                    Name = "ConfirmSkip", Stretch = true, Sprite = ShellArt.Shade, Active = false,
                    Children =
                    [
                        new UINode
                        {
                            Name = "Panel", Size = ConfirmPanel, Sprite = ShellArt.Panel,
                            Children =
                            [
                                UINode.Words("Question", Anchors.Center, new Vector2(0, 110), new Vector2(800, 240), 52, ShellArt.TextColor, tag: "txtAdSkipQuestion"),
                                UINode.LabelledButton("KeepWatching", Anchors.Center, new Vector2(-ConfirmButtonX, ConfirmButtonY), ConfirmButton, ShellArt.ButtonGreen, "txtAdKeepWatching", 44),
                                UINode.LabelledButton("CloseVideo", Anchors.Center, new Vector2(ConfirmButtonX, ConfirmButtonY), ConfirmButton, ShellArt.ButtonGray, "txtAdCloseVideo", 44),
                            ],
                        },
                    ],
                },
            ],
        }.Build(root);
        card = r.gameObject;
        badge = r.Part<Text>("Badge/Text");
        countdown = r.Part<Text>("Countdown");
        closeButton = r.Part<Button>("Close");
        closeButton.onClick.AddListener(CloseFullScreen);
        skipButton = r.Part<Button>("Skip");
        skipButton.onClick.AddListener(AskSkip);
        cardTitle = r.Part<Text>("Title");
        cardBody = r.Part<Text>("Body");
        callToAction = r.Part<Button>("CallToAction");
        // The lambda reads open at the moment of the click, so one listener added here serves each
        // later session. A click is reported and the ad stays open.
        callToAction.onClick.AddListener(() => open?.Clicked());
        confirm = r.Part("ConfirmSkip");
        keepWatching = r.Part<Button>("ConfirmSkip/Panel/KeepWatching");
        // Hiding the question is all it takes to go on: Update counts down again as soon as
        // confirm is inactive.
        keepWatching.onClick.AddListener(() => confirm.SetActive(false));
        closeVideo = r.Part<Button>("ConfirmSkip/Panel/CloseVideo");
        closeVideo.onClick.AddListener(SkipAndClose);
        card.SetActive(false);

        static IEnumerable<UINode> Blocks()
        {
            for (var row = 0; row < BlockRows.Length; row++)
            {
                var x = BlockLeft;
                for (var i = 0; i < BlockRows[row].Length; i++)
                {
                    // Lengths cycle through 120, 190 and 260. Row 2 gives 260, 120, 190: with x
                    // starting at -330 the centres fall at -200, 20 and 205, and the last bar's
                    // slot ends at 300, inside the 800 wide art. The picture is drawn 12 narrower
                    // than its slot, which widens the visible gap from 30 to 42.
                    var length = 120 + 70 * ((row + i) % 3);
                    yield return UINode.Picture($"Block{row}{i}", BlockSprites[BlockRows[row][i]], Anchors.Bottom,
                        new Vector2(x + length / 2f, BlockBottom + row * BlockRowStep), new Vector2(length - 12, BlockHeight));
                    x += length + BlockGap;
                }
            }
        }
    }

    private void BuildBanner(Transform root)
    {
        var r = new UINode
        {
            Name = "HouseAdBanner", Anchor = Anchors.Bottom, Pivot = Anchors.Bottom, Size = BannerSize, Sprite = Plain, Tint = BannerColor,
            Button = true, Active = false,
            Children =
            [
                UINode.Picture("Edge", Plain, Anchors.Top, new Vector2(0, -2), new Vector2(BannerSize.x, 4), ShellArt.Accent),
                new UINode
                {
                    Name = "Badge", Anchor = Anchors.Left, Offset = new Vector2(70, 0), Size = new Vector2(96, 56), Sprite = ShellArt.Pill, Raycast = false,
                    Children = [UINode.Words("Text", Anchors.Center, Vector2.zero, new Vector2(84, 44), 32, ShellArt.Accent, bold: true, tag: "txtAdBadge")],
                },
                UINode.Picture("Gem", ShellArt.Gem, Anchors.Left, new Vector2(180, 0), new Vector2(96, 96)),
                UINode.Words("Text", Anchors.Left, new Vector2(620, 0), new Vector2(700, 120), 44, ShellArt.TextColor, TextAnchor.MiddleLeft, bold: true),
                UINode.IconButton("Close", Anchors.Right, new Vector2(-60, 0), BannerCloseSize, ShellArt.Close),
            ],
        }.Build(root);
        banner = r.gameObject;
        bannerButton = r.GetComponent<Button>()!;
        bannerButton.onClick.AddListener(() => shownBanner?.Clicked());
        bannerText = r.Part<Text>("Text");
        bannerClose = r.Part<Button>("Close");
        // The strip is not hidden here directly. Closed reports to the network, which answers by
        // calling RemoveBanner with the same session.
        bannerClose.onClick.AddListener(() => shownBanner?.Closed());
    }

    // ---- the display the network calls ----

    public void Open(HouseAdSession session)
    {
        // Checked before any state changes, so a refused call leaves the running ad, its countdown
        // and the saved time scale untouched.
        if (open != null) throw new InvalidOperationException($"house ad layer: a {open.kind} ad is already open; the network shows one full-screen ad at a time");
        open = session;
        remaining = session.seconds;
        countdownDone = false;
        cardTitle.text = LocalizationManager.Text(TitleTags[session.creative % TitleTags.Length]);
        cardBody.text = LocalizationManager.Text(BodyTags[session.creative % BodyTags.Length]);
        // The card is reused, so whatever the previous ad left visible is reset here: no question,
        // no close button, and a skip button for rewarded videos alone.
        confirm.SetActive(false);
        closeButton.gameObject.SetActive(false);
        skipButton.gameObject.SetActive(session.kind == HouseAdKind.Rewarded);
        // Writes the first number before the card becomes visible, so the previous ad's text does
        // not appear.
        UpdateCountdown();
        card.SetActive(true);
        card.transform.SetAsLastSibling();
        // The game is halted before the session reports Opened, so the report goes out with the
        // input already held and time stopped.
        Suspend();
        session.Opened();
    }

    public void ShowBanner(HouseAdSession session)
    {
        // A banner already on show is replaced by overwriting its session; the same objects are
        // filled again.
        shownBanner = session;
        // Bound to its tag, so a language change while the strip is up changes it too.
        var caption = bannerText.GetComponent<LocalizedText>() ?? bannerText.gameObject.AddComponent<LocalizedText>();
        caption.txtTag = BannerTags[session.creative % BannerTags.Length];
        caption.Refresh();
        banner.SetActive(true);
        session.Opened();
    }

    public void RemoveBanner(HouseAdSession session)
    {
        // A request for a session that has since been replaced is ignored, otherwise it would take
        // down the newer banner.
        if (!ReferenceEquals(shownBanner, session)) return;
        shownBanner = null;
        banner.SetActive(false);
    }

    // ---- the full-screen ad ----

    protected override void Update()
    {
        if (open == null) return;
        // Back may close the ad and clear open, or open or dismiss the question, which is why
        // these are tested after it and not before.
        if (Input.BackKeyDownFor(this)) Back();
        // The video stands still while the player is asked whether to skip, as a real player does; the
        // question is the player's to answer, never the countdown's.
        if (open == null || countdownDone || confirm.activeSelf) return;
        // Suspend has set the time scale to 0, so scaled frame time would not advance the
        // countdown; unscaled time does.
        remaining -= Time.unscaledDeltaTime;
        // The small tolerance treats a rounding remainder from many subtractions as finished, so
        // the ad does not wait another frame for it. UpdateCountdown uses the same margin, so a
        // running countdown shows at least 1.
        if (remaining > 1e-6)
        {
            UpdateCountdown();
            return;
        }
        remaining = 0;
        countdownDone = true;
        var session = open;
        // Must come before any close, because a closed session ignores Completed and the reward
        // would be lost. A plain interstitial is left out: its listener has no completion event.
        if (session.kind != HouseAdKind.Interstitial) session.Completed();
        // Skip and close share the top right corner, so one goes as the other appears.
        skipButton.gameObject.SetActive(false);
        closeButton.gameObject.SetActive(true);
        UpdateCountdown();
        if (session.autoClose) CloseFullScreen();
    }

    private void UpdateCountdown()
    {
        if (open == null) return;
        // Rounds up, so 14.2 shows 15 and exactly 14 shows 14. Taking off the margin first keeps a
        // remainder such as 14.0000001 from showing 15.
        var seconds = (int)Math.Ceiling(remaining - 1e-6);
        string text;
        if (open.kind == HouseAdKind.Rewarded)
            text = countdownDone ? LocalizationManager.Text("txtAdRewardReady") : Format("txtAdRewardIn", seconds);
        else text = countdownDone ? "" : Format("txtAdCloseIn", seconds);
        countdown.text = text;
    }

    /// <summary>
    /// A translated pattern with broken placeholders is shown as it stands instead of throwing out
    /// of Open or Update.
    /// </summary>
    private static string Format(string tag, int seconds)
    {
        var pattern = LocalizationManager.Text(tag);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, seconds); }
        catch (FormatException) { return pattern; }
    }

    /// <summary>The back key: before the end it asks whether to skip (again: keeps watching); after the end it closes.</summary>
    private void Back()
    {
        if (open == null) return;
        // From here on Back does the same as the close button. Before the end, an interstitial of
        // either kind ignores the key.
        if (countdownDone) CloseFullScreen();
        else if (open.kind == HouseAdKind.Rewarded)
        {
            if (confirm.activeSelf) confirm.SetActive(false);
            else AskSkip();
        }
    }

    private void AskSkip()
    {
        if (open == null || countdownDone) return;
        // Making the question active is also what pauses the countdown, since Update checks
        // confirm.activeSelf.
        confirm.SetActive(true);
        confirm.transform.SetAsLastSibling();
    }

    private void SkipAndClose()
    {
        if (open == null) return;
        // Skipped has to be reported first: CloseFullScreen clears open, and a closed session
        // ignores a skip. The listener therefore hears of the skip before the close.
        open.Skipped();
        CloseFullScreen();
    }

    private void CloseFullScreen()
    {
        var session = open;
        if (session == null) return;
        // Cleared before anything else, so a second call returns at once and code that reacts to
        // the focus coming back already sees IsFullScreenOpen as false.
        open = null;
        card.SetActive(false);
        confirm.SetActive(false);
        Resume();
        // Reported last, when the game has its input, time and focus back.
        session.Closed();
    }

    // The ad is another app's window on a phone: the game loses focus and its time stands still.
    private void Suspend()
    {
        Input.Hold(this);
        // Keeps the game's own value, so a game running at 0.5 returns to 0.5. A second Suspend
        // without a Resume would save the 0 set below and leave time stopped; the check in Open
        // prevents that.
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        var world = World.Require();
        unfocused = world.IsFocused;
        if (unfocused) world.SetFocus(false);
    }

    private void Resume()
    {
        Input.Release(this);
        Time.timeScale = savedTimeScale;
        if (unfocused) World.Require().SetFocus(true);
        unfocused = false;
    }

    protected override void OnDestroy()
    {
        // If the layer is destroyed while an ad is open, CloseFullScreen will not run for it, so
        // the input, time scale and focus are given back here. With no ad open there is nothing to
        // undo.
        if (open == null) return;
        open = null;
        Resume();
    }
}
