using System.Diagnostics;
using System.Globalization;
using Stratum.Engine;
using Stratum.Shell;

namespace Stratum.Platform;

/// <summary>
/// The frame-rate overlay: frames per second and frame time in the top-left corner, over everything; where the host
/// measures its frames (<see cref="FrameStatistics"/> among the world's services) also the last second's frame
/// statistics. Shown at start when the native flag <c>IsFPSDebugTest</c> is 1, and switched on and off by the host's F3 key.
/// </summary>
public sealed class FrameRateOverlay : MonoBehaviour
{
    public const int SortingOrder = 100;

    public readonly FrameRateFigures figures = new();
    public Text? label;
    public GameObject? panel;

    private readonly long started = Stopwatch.GetTimestamp();

    /// <summary>Real seconds since a fixed moment (default: this overlay's creation); the overlay measures frames as they really run.</summary>
    public Func<double>? realSeconds;

    public bool Visible => panel != null && panel.activeSelf;

    /// <summary>The panel's size with the frame statistics under the frame rate (canvas pixels).</summary>
    public static readonly Vector2 StatisticsPanelSize = new(760, 190);

    private FrameFigures? shownFigures;
    private string statisticsText = "";

    public static FrameRateOverlay Build()
    {
        var canvas = Canvas.Create("FrameRateOverlay", SortingOrder);
        var overlay = canvas.gameObject.AddComponent<FrameRateOverlay>();
        // A dark pill in the top left corner, hidden until the figures are asked for.
        var panel = new UINode
        {
            Name = "Panel", Anchor = Anchors.TopLeft, Offset = new Vector2(200, -40), Size = new Vector2(380, 64),
            Sprite = ShellArt.Pill, Tint = Color.FromRgb(0, 0, 0, 160), Raycast = false, Active = false,
            Children = [UINode.Words("Figures", Anchors.Center, Vector2.zero, new Vector2(360, 56), 34, ShellArt.Accent)],
        }.Build(canvas.transform);
        overlay.label = panel.Part<Text>("Figures");
        overlay.label.raycastTarget = false;
        overlay.panel = panel.gameObject;
        return overlay;
    }

    protected override void Awake() => World.Current?.Services.Set(this);

    protected override void OnDestroy() => World.Current?.Services.Remove(this);

    protected override void Start() => SetVisible(AndroidUtil.IsYes(AndroidUtil.IsFPSDebugTest()));

    /// <summary>Shows the overlay when hidden and hides it when shown.</summary>
    public void Toggle() => SetVisible(!Visible);

    public void SetVisible(bool visible)
    {
        if (panel == null || visible == panel.activeSelf) return;
        figures.Reset();
        panel.SetActive(visible);
        if (label != null) label.text = "";
    }

    protected override void LateUpdate()
    {
        if (!Visible) return;
        figures.Frame(realSeconds?.Invoke() ?? Stopwatch.GetElapsedTime(started).TotalSeconds);
        if (label == null || figures.FramesPerSecond <= 0) return;
        var rate = string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text("txtFrameRate"),
            figures.FramesPerSecond.ToString("0.0", CultureInfo.InvariantCulture), figures.FrameMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
        var statistics = World.Ambient.Services.Find<FrameStatistics>()?.LastSecond;
        if (statistics != null && !ReferenceEquals(statistics, shownFigures))
        {
            shownFigures = statistics;
            statisticsText = Describe(statistics);
            // Room for the three lines of figures, still from the top-left corner.
            var rect = panel!.GetComponent<RectTransform>()!;
            rect.sizeDelta = StatisticsPanelSize;
            rect.anchoredPosition = new Vector2(20 + StatisticsPanelSize.x / 2, -20 - StatisticsPanelSize.y / 2);
            var labelRect = label.GetComponent<RectTransform>()!;
            labelRect.sizeDelta = StatisticsPanelSize - new Vector2(20, 10);
            label.fontSize = 30;
        }
        label.text = statistics == null ? rate : rate + "\n" + statisticsText;
    }

    /// <summary>The frame statistics' figures as the overlay shows them (the same names as the statistics file's).</summary>
    public static string Describe(FrameFigures f)
    {
        string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, LocalizationManager.Text("txtFrameStatistics"),
            Ms(f.CpuMsPerFrame), Ms(f.FrameMsMedian), Ms(f.FrameMsP95), f.DroppedFrames,
            f.AllocBytesPerFrame.ToString("0", CultureInfo.InvariantCulture), f.Gen0Gcs, f.RssMbPeak.ToString("0", CultureInfo.InvariantCulture),
            f.DrawCalls, f.Sprites, f.TexturesBound,
            Ms(f.UpdateMs), Ms(f.DrawListMs), Ms(f.SubmitMs), Ms(f.PresentMs));
    }

    /// <summary>The overlay of the current world, if it has one.</summary>
    public static FrameRateOverlay? Find(World world) => world.Services.Find<FrameRateOverlay>();
}
