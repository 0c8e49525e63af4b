using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Makers of the gems effects and their flying gems, built in code in place of packaged templates.</summary>
public static class ShellEffects
{
    public const int ElementCount = 10;
    public const float GemSize = 72f;
    // The flying-straight gems: smaller, stacked three a row around the effect's point.
    private const float StackedGemScale = 0.7f;
    private static readonly Vector2 StackStep = new(14, 10);

    // The effect's root is a point at its parent's bottom-left corner: the effect moves it where it plays.
    private static UINode EffectRoot(string name) => new() { Name = name, Anchor = Anchors.BottomLeft, Pivot = Anchors.Center };

    private static UINode Gem(int i, Vector2 offset, float size) =>
        UINode.Picture($"Gem{i}", ShellArt.Gem, Anchors.Center, offset, new Vector2(size, size));

    /// <summary>"RewardSpreadAndMoveAnimation": ten hidden gems waiting to spread from the effect's point.</summary>
    public static RewardCurveAnimation CreateRewardSpreadAndMoveAnimation(Transform parent)
    {
        ShellArt.RegisterAll();
        var root = EffectRoot("RewardSpreadAndMoveAnimation").Build(parent);
        var effect = root.gameObject.AddComponent<RewardCurveAnimation>();
        for (var i = 0; i < ElementCount; i++)
        {
            var gem = Gem(i, Vector2.zero, GemSize).Build(root);
            gem.localScale = new Vector3(0.3f, 0.3f, 1f);
            var flight = gem.gameObject.AddComponent<SpreadAndMoveEffect>();
            gem.gameObject.SetActive(false);
            effect.allElements.Add(flight);
        }
        return effect;
    }

    /// <summary>"RewardAnimation": ten gems stacked at the effect's point, flying straight to a target.</summary>
    public static RewardAddAnimation CreateRewardAnimation(Transform parent)
    {
        ShellArt.RegisterAll();
        var root = EffectRoot("RewardAnimation").Build(parent);
        var effect = root.gameObject.AddComponent<RewardAddAnimation>();
        for (var i = 0; i < ElementCount; i++)
        {
            var gem = Gem(i, new Vector2((i % 3 - 1) * StackStep.x, (i / 3 - 1) * StackStep.y), GemSize * StackedGemScale).Build(root);
            gem.gameObject.SetActive(false);
            effect.allElements.Add(gem);
        }
        return effect;
    }
}
