using Stratum.Engine;
using Stratum.Platform;

namespace Stratum.Shell;

/// <summary>
/// The privacy and user-agreement buttons of the start menu: visible when the platform shows a privacy policy at
/// all; both open the platform's separate privacy page when it has one, and do nothing otherwise.
/// </summary>
public sealed class ServiceAndPrivacyShowBtnScript : MonoBehaviour
{
    public Button? privacyBtn;
    public Button? userBtn;

    protected override void Start()
    {
        privacyBtn?.onClick.AddListener(OnClick);
        userBtn?.onClick.AddListener(OnClick);
        gameObject.SetActive(AndroidUtil.IsYes(AndroidUtil.iSShowPrivacyPolicy()) || AndroidUtil.IsYes(AndroidUtil.iSShowIndependentPrivacyPolicy()));
    }

    private static void OnClick()
    {
        if (!InputManager.canInput(0.25f)) return;
        if (AndroidUtil.IsYes(AndroidUtil.iSShowIndependentPrivacyPolicy())) AndroidUtil.showIndependentPrivacy();
    }
}
