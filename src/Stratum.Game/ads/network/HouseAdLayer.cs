using System.Globalization;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Ads.Network;

/// <summary>
/// Draws the local network's house ads in the window, in the game's style: the full-screen rewarded video card
/// (countdown "reward in N s", a skip that asks first, the close button once the reward is earned), the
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

    private static readonly string[] TitleTags = ["txtAdHouseTitle0", "txtAdHouseTitle1", "txtAdHouseTitle2"];
    private static readonly string[] BodyTags = ["txtAdHouseBody0", "txtAdHouseBody1", "txtAdHouseBody2"];
    private static readonly string[] BannerTags = ["txtAdHouseBanner0", "txtAdHouseBanner1", "txtAdHouseBanner2"];

    public GameObject card = null!, confirm = null!, banner = null!;
    public Text cardTitle = null!, cardBody = null!, countdown = null!, badge = null!, bannerText = null!;
    public Button closeButton = null!, skipButton = null!, keepWatching = null!, closeVideo = null!, callToAction = null!, bannerClose = null!, bannerButton = null!;

    private HouseAdSession? open;
    private HouseAdSession? shownBanner;
    private double remaining;
    private bool countdownDone;
    private float savedTimeScale = 1f;
    private bool unfocused;

    /// <summary>The session of the full-screen ad on screen, or null.</summary>
    public HouseAdSession? OpenSession => open;
    public HouseAdSession? BannerSession => shownBanner;
    public bool IsFullScreenOpen => open != null;

    /// <summary>Builds the layer on its own canvas, above every screen; both parts start hidden.</summary>
    public static HouseAdLayer Build()
    {
        ShellArt.RegisterAll();
        SpriteLibrary.GetOrAdd(Plain, () => new Sprite(Plain, 8, 8, c => c.Clear(Color.white)));
        var canvas = Canvas.Create("HouseAds", CanvasOrder);
        var layer = canvas.gameObject.AddComponent<HouseAdLayer>();
        layer.BuildBanner(canvas.transform);
        layer.BuildCard(canvas.transform);
        return layer;
    }

    private void BuildCard(Transform root)
    {
        var r = UIBuild.Stretch(root, "HouseAdCard");
        UIBuild.Image(r, Plain, Color.FromRgb(0x14, 0x18, 0x26));
        card = r.gameObject;
        var b = UIBuild.Rect(r, "Badge", new Vector2(0, 1), new Vector2(110, -90), new Vector2(150, 80));
        UIBuild.Image(b, ShellArt.Pill, raycast: false);
        badge = UIBuild.TaggedText(b, "Text", "txtAdBadge", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(130, 64), 44, ShellArt.Accent, bold: true);
        countdown = UIBuild.Text(r, "Countdown", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(560, 80), 46, ShellArt.TextColor);
        closeButton = UIBuild.IconButton(r, "Close", new Vector2(1, 1), new Vector2(-90, -90), 110, ShellArt.Close);
        closeButton.onClick.AddListener(CloseFullScreen);
        skipButton = UIBuild.Button(r, "Skip", new Vector2(1, 1), new Vector2(-150, -90), new Vector2(220, 90), ShellArt.ButtonGray, "txtAdSkip", out _, 40);
        skipButton.onClick.AddListener(AskSkip);

        cardTitle = UIBuild.Text(r, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(960, 150), 84, ShellArt.Accent, bold: true);
        var art = UIBuild.Rect(r, "Art", new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(800, 560));
        UIBuild.Image(art, ShellArt.Panel, raycast: false);
        string[] bars = [ShellArt.Button, ShellArt.ButtonGreen, ShellArt.Button, ShellArt.ButtonGray];
        int[][] rows = [[0, 2], [1, 3], [0, 1, 2], [2, 1]];
        for (var row = 0; row < rows.Length; row++)
        {
            var x = -330f;
            for (var i = 0; i < rows[row].Length; i++)
            {
                var length = 120 + 70 * ((row + i) % 3);
                var bar = UIBuild.Rect(art, $"Block{row}{i}", new Vector2(0.5f, 0), new Vector2(x + length / 2f, 70 + row * 120), new Vector2(length - 12, 104));
                UIBuild.Image(bar, bars[rows[row][i]], raycast: false);
                x += length + 30;
            }
        }
        var gem = UIBuild.Rect(art, "Gem", new Vector2(1, 1), new Vector2(-90, -90), new Vector2(120, 120));
        UIBuild.Image(gem, ShellArt.Gem, raycast: false);
        cardBody = UIBuild.Text(r, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, -290), new Vector2(900, 220), 50, ShellArt.DimText);
        callToAction = UIBuild.Button(r, "CallToAction", new Vector2(0.5f, 0.5f), new Vector2(0, -560), new Vector2(560, 150), ShellArt.ButtonGreen, "txtAdCallToAction", out _, 56);
        callToAction.onClick.AddListener(() => open?.Clicked());

        var shade = UIBuild.Stretch(r, "ConfirmSkip");
        UIBuild.Image(shade, ShellArt.Shade);
        var c = UIBuild.Rect(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 560));
        UIBuild.Image(c, ShellArt.Panel);
        UIBuild.TaggedText(c, "Question", "txtAdSkipQuestion", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(800, 240), 52, ShellArt.TextColor);
        keepWatching = UIBuild.Button(c, "KeepWatching", new Vector2(0.5f, 0.5f), new Vector2(-200, -170), new Vector2(370, 130), ShellArt.ButtonGreen, "txtAdKeepWatching", out _, 44);
        keepWatching.onClick.AddListener(() => confirm.SetActive(false));
        closeVideo = UIBuild.Button(c, "CloseVideo", new Vector2(0.5f, 0.5f), new Vector2(200, -170), new Vector2(370, 130), ShellArt.ButtonGray, "txtAdCloseVideo", out _, 44);
        closeVideo.onClick.AddListener(SkipAndClose);
        confirm = shade.gameObject;
        confirm.SetActive(false);
        card.SetActive(false);
    }

    private void BuildBanner(Transform root)
    {
        var r = UIBuild.Rect(root, "HouseAdBanner", new Vector2(0.5f, 0), Vector2.zero, BannerSize, new Vector2(0.5f, 0));
        UIBuild.Image(r, Plain, Color.FromRgb(0x2A, 0x31, 0x4C));
        bannerButton = r.gameObject.AddComponent<Button>();
        bannerButton.onClick.AddListener(() => shownBanner?.Clicked());
        var edge = UIBuild.Rect(r, "Edge", new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(1080, 4));
        UIBuild.Image(edge, Plain, ShellArt.Accent, raycast: false);
        var b = UIBuild.Rect(r, "Badge", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(96, 56));
        UIBuild.Image(b, ShellArt.Pill, raycast: false);
        UIBuild.TaggedText(b, "Text", "txtAdBadge", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(84, 44), 32, ShellArt.Accent, bold: true);
        var gem = UIBuild.Rect(r, "Gem", new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(96, 96));
        UIBuild.Image(gem, ShellArt.Gem, raycast: false);
        bannerText = UIBuild.Text(r, "Text", new Vector2(0, 0.5f), new Vector2(620, 0), new Vector2(700, 120), 44, ShellArt.TextColor, TextAnchor.MiddleLeft, bold: true);
        bannerClose = UIBuild.IconButton(r, "Close", new Vector2(1, 0.5f), new Vector2(-60, 0), 72, ShellArt.Close);
        bannerClose.onClick.AddListener(() => shownBanner?.Closed());
        banner = r.gameObject;
        banner.SetActive(false);
    }

    // ---- the display the network calls ----

    public void Open(HouseAdSession session)
    {
        if (open != null) throw new InvalidOperationException($"house ad layer: a {open.kind} ad is already open; the network shows one full-screen ad at a time");
        open = session;
        remaining = session.seconds;
        countdownDone = false;
        cardTitle.text = LocalizationManager.Text(TitleTags[session.creative % TitleTags.Length]);
        cardBody.text = LocalizationManager.Text(BodyTags[session.creative % BodyTags.Length]);
        confirm.SetActive(false);
        closeButton.gameObject.SetActive(false);
        skipButton.gameObject.SetActive(session.kind == HouseAdKind.Rewarded);
        UpdateCountdown();
        card.SetActive(true);
        card.transform.SetAsLastSibling();
        Suspend();
        session.Opened();
    }

    public void ShowBanner(HouseAdSession session)
    {
        shownBanner = session;
        bannerText.text = LocalizationManager.Text(BannerTags[session.creative % BannerTags.Length]);
        banner.SetActive(true);
        session.Opened();
    }

    public void RemoveBanner(HouseAdSession session)
    {
        if (!ReferenceEquals(shownBanner, session)) return;
        shownBanner = null;
        banner.SetActive(false);
    }

    // ---- the full-screen ad ----

    protected override void Update()
    {
        if (open == null) return;
        if (Input.BackKeyDownFor(this)) Back();
        if (open == null || countdownDone) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining > 1e-6)
        {
            UpdateCountdown();
            return;
        }
        remaining = 0;
        countdownDone = true;
        var session = open;
        if (session.kind != HouseAdKind.Interstitial) session.Completed();
        confirm.SetActive(false);
        skipButton.gameObject.SetActive(false);
        closeButton.gameObject.SetActive(true);
        UpdateCountdown();
        if (session.autoClose) CloseFullScreen();
    }

    private void UpdateCountdown()
    {
        if (open == null) return;
        var seconds = (int)Math.Ceiling(remaining - 1e-6);
        string text;
        if (open.kind == HouseAdKind.Rewarded)
            text = countdownDone ? LocalizationManager.Text("txtAdRewardReady") : Format("txtAdRewardIn", seconds);
        else text = countdownDone ? "" : Format("txtAdCloseIn", seconds);
        countdown.text = text;
    }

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
        confirm.SetActive(true);
        confirm.transform.SetAsLastSibling();
    }

    private void SkipAndClose()
    {
        if (open == null) return;
        open.Skipped();
        CloseFullScreen();
    }

    private void CloseFullScreen()
    {
        var session = open;
        if (session == null) return;
        open = null;
        card.SetActive(false);
        confirm.SetActive(false);
        Resume();
        session.Closed();
    }

    // The ad is another app's window on a phone: the game loses focus and its time stands still.
    private void Suspend()
    {
        Input.Hold(this);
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
        if (open == null) return;
        open = null;
        Resume();
    }
}
