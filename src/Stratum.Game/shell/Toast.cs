using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>
/// The short message: a queued one-line message that slides in, stays for its time and slides out. Messages
/// never overlap; each waits for the previous one's time plus the one-second hide.
/// </summary>
public sealed class Toast : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public Toast? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public const float HideDuration = 1f;
    public const float BackgroundPadding = 30f;

    public sealed class AToast
    {
        public string msg = "";
        public float time;
    }

    public static Toast? instance { get => W.instance; set => W.instance = value; }

    public RectTransform? backgroundTransform;
    public Text? messageTransform;
    public bool isShowing;
    public readonly Queue<AToast> queue = new();

    /// <summary>Raised (on the main thread) for every message queued on this toast.</summary>
    public event Action<string>? MessageQueued;

    /// <summary>The animator flag "show": true slides the message in, false slides it out.</summary>
    public bool showFlag { get; private set; }

    /// <summary>Where the background rests while shown; it slides from below.</summary>
    public Vector2 shownPosition = new(0, 260);
    public Vector2 hiddenPosition = new(0, 120);

    protected override void Awake()
    {
        instance = this;
        SetChildrenActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues a message to be shown for <paramref name="time"/> seconds.</summary>
    public static void ShowMessage(string msg, float time = 1.5f)
    {
        if (instance == null)
        {
            ShellLog.Warning($"short message without a toast in the scene: {msg}");
            return;
        }
        instance.queue.Enqueue(new AToast { msg = msg, time = time });
        instance.MessageQueued?.Invoke(msg);
        instance.ShowOldest();
    }

    private void ShowOldest()
    {
        if (queue.Count == 0 || isShowing || !gameObject.activeInHierarchy) return;
        var next = queue.Dequeue();
        if (messageTransform != null) messageTransform.text = next.msg;
        // Sized a frame later, once the text is in place, as the layout would be.
        Timer.Schedule(this, 0f, () =>
        {
            if (backgroundTransform == null || messageTransform == null) return;
            var size = backgroundTransform.sizeDelta;
            backgroundTransform.sizeDelta = new Vector2(TextMetrics.PreferredWidth(messageTransform.text, messageTransform.fontSize) + BackgroundPadding, size.y);
        });
        SetChildrenActive(true);
        SetShowFlag(true);
        Timer.Schedule(this, next.time, Hide);
        isShowing = true;
    }

    private void Hide()
    {
        SetShowFlag(false);
        Timer.Schedule(this, HideDuration, () =>
        {
            SetChildrenActive(false);
            isShowing = false;
            ShowOldest();
        });
    }

    private void SetShowFlag(bool show)
    {
        showFlag = show;
        if (backgroundTransform == null) return;
        backgroundTransform.DOKill();
        var group = backgroundTransform.gameObject.GetComponent<CanvasGroup>();
        if (show)
        {
            backgroundTransform.anchoredPosition = hiddenPosition;
            backgroundTransform.DOAnchorPos(shownPosition, 0.3f).SetEase(Ease.OutBack);
            if (group != null) { group.alpha = 0f; group.DOFade(1f, 0.25f); }
        }
        else
        {
            backgroundTransform.DOAnchorPos(hiddenPosition, 0.5f).SetEase(Ease.InQuad);
            group?.DOFade(0f, 0.5f);
        }
    }

    private void SetChildrenActive(bool active)
    {
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(active);
    }
}

/// <summary>Estimates of text extents for layout; the real glyphs are measured only by the desktop renderer.</summary>
public static class TextMetrics
{
    /// <summary>The width a one-line text needs: full-width (CJK) characters count one em, others about half.</summary>
    public static float PreferredWidth(string text, float fontSize)
    {
        float em = 0f;
        foreach (var ch in text)
            em += ch >= 0x2E80 ? 1f : char.IsUpper(ch) ? 0.68f : ch == ' ' ? 0.3f : 0.56f;
        return em * fontSize;
    }
}
