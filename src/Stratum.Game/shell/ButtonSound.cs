using Stratum.Engine;
using Stratum.Gameplay;

namespace Stratum.Shell;

/// <summary>Gives its button the game's button sound on every click.</summary>
public sealed class ButtonSound : MonoBehaviour
{
    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(() => SoundController.instance?.OnEventButtonSound());
}
