using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>The loading overlay shown while a network request runs; it gives up after 10 seconds with a short message.</summary>
public sealed class LoadingTipsScript : MonoBehaviour
{
    public const float TimeoutSeconds = 10f;
    public const string TimeoutTag = "txtRequestTimeout";

    private Coroutine? timeout;

    /// <summary>Shows the overlay (pushed on the stack) and restarts the 10-second time-out.</summary>
    public void ShowLoadingTip()
    {
        UIExtentions.Activate(gameObject, true);
        CancelTimeout();
        timeout = TimerSchedule.Schedule(this, TimeoutSeconds, OnTimeout);
    }

    /// <summary>Cancels the time-out and closes the overlay; harmless when it is already closed.</summary>
    public void HideLoadingTip()
    {
        CancelTimeout();
        UIExtentions.Deactivate(gameObject);
    }

    private void OnTimeout()
    {
        timeout = null;
        Toast.ShowMessage(LocalizationManager.Text(TimeoutTag), 1.5f);
        UIExtentions.Deactivate(gameObject);
    }

    private void CancelTimeout()
    {
        if (timeout != null && gameObject.activeInHierarchy) StopCoroutine(timeout);
        timeout = null;
    }

    protected override void OnDisable() => timeout = null;
}
