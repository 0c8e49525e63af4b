using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>A positioned tip bubble: placed by anchor and position, optionally hidden after a duration.</summary>
public sealed class TipView : MonoBehaviour
{
    public RectTransform? tipContent;
    public Text? txtTip;

    private Coroutine? pendingHide;

    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText) => Place(tipPosition, anchor, tipText, null);

    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText, float duration) => Place(tipPosition, anchor, tipText, duration);

    private void Place(Vector2 tipPosition, Vector2 anchor, string tipText, float? duration)
    {
        // The auto-hide is hosted by the controller: this object may still be hidden when the tip is placed.
        var host = UIController.Instance;
        if (pendingHide != null) host?.StopCoroutine(pendingHide);
        pendingHide = null;
        if (tipContent != null)
        {
            tipContent.anchorMin = anchor;
            tipContent.anchorMax = anchor;
            tipContent.pivot = anchor;
            tipContent.anchoredPosition = tipPosition;
        }
        if (txtTip != null) txtTip.text = tipText;
        if (duration.HasValue && host != null && host.gameObject.activeInHierarchy)
            pendingHide = Stratum.Foundation.Timers.TimerSchedule.Schedule(host, duration.Value, () =>
            {
                pendingHide = null;
                HideTip();
            });
    }

    public void HideTip() => UIExtentions.Deactivate(gameObject);
}
