using Stratum.Engine;

namespace Stratum.Desktop.Demo;

/// <summary>
/// The window's scene until the game's own start scene takes over: generated block sprites in several
/// colours, a sliding and a turning block driven by tweens, English and Chinese text, and a button that
/// answers the mouse with its pressed tint, a new label, a sound and particles. Positions are fixed so
/// the window tests know where to look (canvas pixels, y up from the bottom).
/// </summary>
internal static class DemoScene
{
    public const string Title = "Stratum";
    public const string ChineseTitle = "层叠方块";
    public const string ButtonLabel = "Press me · 按下";

    /// <summary>Canvas rectangles (x, y from the bottom-left, width, height) of the texts and the button.</summary>
    public static readonly Rect TitleRect = new(90, 1920 - 200 - 180, 900, 180);
    public static readonly Rect ChineseRect = new(90, 1920 - 400 - 150, 900, 150);
    public static readonly Rect ButtonRect = new(240, 260, 600, 170);

    /// <summary>The button's colours before and after the first click.</summary>
    public static readonly Color ButtonColor = Color.FromRgb(0x3A, 0x7B, 0xF2);
    public static readonly Color ClickedColor = Color.FromRgb(0x2E, 0xC2, 0x71);

    public static readonly Color[] BlockColors =
    [
        Color.FromRgb(0xF2, 0x4B, 0x4B), Color.FromRgb(0xF2, 0xA5, 0x3A), Color.FromRgb(0xF2, 0xE0, 0x3A),
        Color.FromRgb(0x4B, 0xD1, 0x6B), Color.FromRgb(0x3A, 0x9B, 0xF2), Color.FromRgb(0xA0, 0x5B, 0xF2),
    ];

    /// <summary>Creates the scene in the current world.</summary>
    public static void Build()
    {
        var block = SpriteLibrary.GetOrAdd("demo/block", () => new Sprite("demo/block", 200, 100, PaintBlock, pixelsPerUnit: 200f));
        var panel = SpriteLibrary.GetOrAdd("demo/panel", () => new Sprite("demo/panel", 96, 96, PaintPanel) { border = (36, 36, 36, 36) });
        var spark = SpriteLibrary.GetOrAdd("demo/spark", () => new Sprite("demo/spark", 32, 32, c => c.FillCircle(16, 16, 15, Color.white)));
        var click = AudioLibrary.Get("demo/click") ?? AudioLibrary.Register(Blip("demo/click", 880f, 0.08f));

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = Color.FromRgb(0x1B, 0x1E, 0x2B);

        // A row of blocks in every colour, one block per world unit.
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject($"Block {i}");
            go.transform.position = new Vector3(-2f + i, 0.6f, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = block;
            r.color = BlockColors[i];
        }

        var slider = new GameObject("Sliding block");
        slider.transform.position = new Vector3(-2f, -0.4f, 0);
        var sr = slider.AddComponent<SpriteRenderer>();
        sr.sprite = block;
        sr.color = BlockColors[5];
        sr.sortingOrder = 1;
        slider.transform.DOMoveX(2f, 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var turner = new GameObject("Turning block");
        turner.transform.position = new Vector3(0f, -1.5f, 0);
        turner.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var tr = turner.AddComponent<SpriteRenderer>();
        tr.sprite = block;
        tr.color = BlockColors[1];
        turner.transform.DORotateZ(-360f, 4f).SetEase(Ease.Linear).SetLoops(-1);

        var sparks = new GameObject("Sparks");
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.sprite = spark;
        emitter.sortingOrder = 5;
        emitter.startColor = Color.FromRgb(0xFF, 0xF3, 0xB0);
        emitter.endColor = Color.FromRgb(0xFF, 0x80, 0x40, 0);
        emitter.minSpeed = 2f;
        emitter.maxSpeed = 5f;
        emitter.startSize = 0.16f;

        var canvas = Canvas.Create("Canvas");
        AddText(canvas.transform, "Title", Title, TitleRect, 140f, Color.white, bold: true);
        AddText(canvas.transform, "Chinese title", ChineseTitle, ChineseRect, 110f, Color.FromRgb(0xFF, 0xD8, 0x6B), bold: false);

        var buttonObject = new GameObject("Button", rect: true);
        buttonObject.transform.SetParent(canvas.transform);
        Place((RectTransform)buttonObject.transform, ButtonRect);
        var image = buttonObject.AddComponent<Image>();
        image.sprite = panel;
        image.type = ImageType.Sliced;
        image.color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        var label = AddText(buttonObject.transform, "Label", ButtonLabel, new Rect(0, 0, ButtonRect.width, ButtonRect.height), 64f, Color.white, bold: true);
        ((RectTransform)label.transform).Stretch();
        var sound = buttonObject.AddComponent<AudioSource>();

        var status = buttonObject.AddComponent<DemoStatus>();
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            image.color = ClickedColor;
            label.text = $"Pressed {clicks} · 已按 {clicks}";
            sound.PlayOneShot(click);
            sparks.transform.position = slider.transform.position;
            emitter.Emit(24);
            buttonObject.transform.localScale = new Vector3(1.08f, 1.08f, 1f);
            buttonObject.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
            ConsoleLog.Log($"demo: button clicked ({clicks})");
        });
        _ = status;
    }

    private static Text AddText(Transform parent, string name, string content, Rect rect, float size, Color color, bool bold)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent);
        Place((RectTransform)go.transform, rect);
        var text = go.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.bold = bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.outlineColor = new Color(0, 0, 0, 0.6f);
        return text;
    }

    /// <summary>Anchors an element at the bottom-left of its parent so its rectangle is exactly the given one.</summary>
    private static void Place(RectTransform rt, Rect rect) =>
        rt.Set(Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(rect.x, rect.y), new Vector2(rect.width, rect.height));

    private static void PaintBlock(PixelCanvas c)
    {
        // Light from the top: a vertical gradient in white that the renderer tints, a rim and a highlight.
        c.FillRoundedRect(4, 4, c.Width - 8, c.Height - 8, 22, Color.white,
            (_, v) => Color.Lerp(Color.white, new Color(0.72f, 0.72f, 0.72f), v));
        c.StrokeRoundedRect(4, 4, c.Width - 8, c.Height - 8, 22, 4, new Color(0, 0, 0, 0.25f));
        c.FillRoundedRect(18, 12, c.Width - 36, 18, 9, new Color(1, 1, 1, 0.45f));
    }

    private static void PaintPanel(PixelCanvas c)
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 34, Color.white, (_, v) => Color.Lerp(Color.white, new Color(0.8f, 0.8f, 0.8f), v));
        c.StrokeRoundedRect(0, 0, c.Width, c.Height, 34, 5, new Color(1, 1, 1, 0.9f));
    }

    /// <summary>A short sine blip with a fast decay: the button's click.</summary>
    private static AudioClip Blip(string name, float frequency, float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            samples[i] = 0.4f * MathF.Sin(MathF.Tau * frequency * t) * MathF.Exp(-t * 40f);
        }
        return new AudioClip(name, samples, rate);
    }
}

/// <summary>Reports the application events the host delivers (back key, focus, pause, quit) on the console log.</summary>
internal sealed class DemoStatus : MonoBehaviour
{
    protected override void Update()
    {
        if (Input.backKeyDown) ConsoleLog.Log("demo: back key");
        if (Input.inputString.Length > 0) ConsoleLog.Log($"demo: typed '{Input.inputString}'");
    }

    protected override void OnApplicationFocus(bool focus) => ConsoleLog.Log($"demo: focus {(focus ? "gained" : "lost")}");
    protected override void OnApplicationPause(bool pause) => ConsoleLog.Log($"demo: pause {(pause ? "on" : "off")}");
    protected override void OnApplicationQuit() => ConsoleLog.Log("demo: quit");
}
