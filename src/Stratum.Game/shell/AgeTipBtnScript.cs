using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The age-rating button: a click opens the age-rating notice on the screen stack.</summary>
public sealed class AgeTipBtnScript : MonoBehaviour
{
    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClick);

    public void OnClick()
    {
        if (!InputManager.canInput(0.25f)) return;
        UIExtentions.Activate(UIController.Instance?.ageTipsPanel, true);
    }
}
