using Stratum.Engine;
using Stratum.Gameplay.Art;

namespace Stratum.Gameplay;

/// <summary>The score pop, the combo banner and the tumbling combo texts of a clearing pass.</summary>
public sealed class ComboTextEffect : MonoBehaviour
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public ComboTextEffect? instance;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public static ComboTextEffect? instance { get => W.instance; set => W.instance = value; }

    /// <summary>Banner images, index 0 for a combo of 2.</summary>
    public const int BannerCount = 5;

    public readonly List<Sprite> textEffect = new();
    public GameObject? comboxObj, scoreObj;
    public Text? scoreText, comboText;
    public Image? effectImage;

    /// <summary>How long a floating combo text lives before it removes itself.</summary>
    public float comboTextLifetime = 1.6f;

    private readonly Random effectsRandom = new(7331);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    protected override void Awake()
    {
        instance = this;
        GameArt.RegisterAll();
        textEffect.Clear();
        for (var i = 0; i < BannerCount; i++) textEffect.Add(SpriteLibrary.Get("banner_" + i));
    }

    /// <summary>Shows the points of a pass in the score pop and restarts its animation.</summary>
    public void ShowScore(int score)
    {
        if (scoreText != null) scoreText.text = "+" + score;
        if (scoreObj == null) return;
        scoreObj.SetActive(false);
        scoreObj.SetActive(true);
        Pop(scoreObj.transform, 0.9f, hideScore ??= () => { if (scoreObj) scoreObj.SetActive(false); });
    }

    /// <summary>The combo banner for combos above 1, with combo sound combo − 2 (9 from a combo of 10 on).</summary>
    public void ShowTextEffect(int combo)
    {
        if (combo <= 1) return;
        if (effectImage != null && textEffect.Count > 0) effectImage.sprite = textEffect[Math.Min(combo - 2, textEffect.Count - 1)];
        if (comboText != null) comboText.text = string.Format(Stratum.Shell.LocalizationManager.Text("txtComboBanner"), combo);
        SoundController.instance?.ComboSound(combo <= 9 ? combo - 2 : 9);
        if (comboxObj == null) return;
        comboxObj.SetActive(false);
        comboxObj.SetActive(true);
        Pop(comboxObj.transform, 1.1f, hideBanner ??= () => { if (comboxObj) comboxObj.SetActive(false); });
    }

    /// <summary>A floating combo text at (3.5, line) that jumps up and tumbles out of view.</summary>
    public void ShowCombo(int line, int comboNum)
    {
        var go = PrefabManager.CreateTextEffect(new Vector3(3.5f, line, 0), string.Format(Stratum.Shell.LocalizationManager.Text("txtCombo"), comboNum));
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 6f;
        body.AddForce(new Vector2(Draw(-2, 2), Draw(22, 23)));
        body.AddTorque(Draw(-1, 1) * 60f);
        SceneObject.Destroy(go, comboTextLifetime);
    }

    private float Draw(float min, float max) => min + (float)effectsRandom.NextDouble() * (max - min);

    // Made at the first pop of each: a pop comes with every clear.
    private Action? hideScore, hideBanner;

    private static void Pop(Transform t, float hideAfter, Action hide)
    {
        Tween.Kill(t);
        t.localScale = new Vector3(0.4f, 0.4f, 1);
        t.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        Tween.DelayedCall(hideAfter, hide, t);
    }
}
