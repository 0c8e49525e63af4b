using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Whenever the play screen is shown, the object in <see cref="rankGo"/> is hidden.</summary>
public sealed class PlayScreenScript : MonoBehaviour
{
    public GameObject? rankGo;

    protected override void OnEnable() => rankGo?.SetActive(false);
}
