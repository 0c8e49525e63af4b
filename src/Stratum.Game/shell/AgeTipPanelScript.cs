using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The age-rating notice; its close button (and the back key) closes it.</summary>
public sealed class AgeTipPanelScript : MonoBehaviour
{
    public void onClose() => UIExtentions.Deactivate(UIController.Instance?.ageTipsPanel ?? gameObject);
}
