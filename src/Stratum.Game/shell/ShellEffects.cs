using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Makers of the gems effects and their flying gems, built in code in place of packaged templates.</summary>
public static class ShellEffects
{
    public const int ElementCount = 10;
    public const float GemSize = 72f;

    /// <summary>"RewardSpreadAndMoveAnimation": ten hidden gems waiting to spread from the effect's point.</summary>
    public static RewardCurveAnimation CreateRewardSpreadAndMoveAnimation(Transform parent)
    {
        ShellArt.RegisterAll();
        var root = UIBuild.Rect(parent, "RewardSpreadAndMoveAnimation", Vector2.zero, Vector2.zero, Vector2.zero);
        var effect = root.gameObject.AddComponent<RewardCurveAnimation>();
        for (var i = 0; i < ElementCount; i++)
        {
            var gem = UIBuild.Rect(root, $"Gem{i}", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(GemSize, GemSize));
            UIBuild.Image(gem, ShellArt.Gem, raycast: false);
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
        var root = UIBuild.Rect(parent, "RewardAnimation", Vector2.zero, Vector2.zero, Vector2.zero);
        var effect = root.gameObject.AddComponent<RewardAddAnimation>();
        for (var i = 0; i < ElementCount; i++)
        {
            var gem = UIBuild.Rect(root, $"Gem{i}", new Vector2(0.5f, 0.5f), new Vector2((i % 3 - 1) * 14f, (i / 3 - 1) * 10f), new Vector2(GemSize * 0.7f, GemSize * 0.7f));
            UIBuild.Image(gem, ShellArt.Gem, raycast: false);
            gem.gameObject.SetActive(false);
            effect.allElements.Add(gem);
        }
        return effect;
    }
}
