using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>The menu's title text: shortly after start it takes its size and fades in over one second.</summary>
public sealed class TitleScript : MonoBehaviour
{
    public const float ShowDelay = 0.05f;
    public const float TitleFontSize = 95f;
    public const float FadeDuration = 1f;

    public Text? txtTitle;

    protected override void Start() => Timer.Schedule(this, ShowDelay, Show);

    private void Show()
    {
        if (txtTitle == null) return;
        txtTitle.fontSize = TitleFontSize;
        txtTitle.gameObject.SetActive(true);
        var group = txtTitle.GetComponent<CanvasGroup>() ?? txtTitle.gameObject.AddComponent<CanvasGroup>();
        group.DOFade(1f, FadeDuration);
    }
}
