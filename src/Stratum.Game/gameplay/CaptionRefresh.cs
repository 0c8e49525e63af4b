using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>Rewrites captions built from state (the pause popup's switches) each time their screen is shown.</summary>
public sealed class CaptionRefresh : MonoBehaviour
{
    public Action? refresh;

    protected override void OnEnable() => refresh?.Invoke();
}
