using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Shell;

/// <summary>Opening and closing screens so that the screen stack always mirrors what is on screen.</summary>
public static class UIExtentions
{
    public const string CloseState = "Close";
    public const float CloseDuration = 0.3f;

    /// <summary>Shows the screen in front of its siblings and, when asked, lists it on the screen stack (once) through its <see cref="Screen"/>.</summary>
    public static void Activate(GameObject? target, bool addToStack = true)
    {
        if (target == null) return;
        target.SetActive(true);
        target.transform.SetAsLastSibling();
        if (addToStack) UIController.Instance?.Push(Screen.Of(target));
    }

    public static void Activate(Component? target, bool addToStack = true) => Activate(target?.gameObject, addToStack);

    /// <summary>
    /// Closes the screen: with a "Close" animation it plays it and hides the screen (and pops its name) 0.3 s
    /// later; without one it hides and pops at once.
    /// </summary>
    public static void Deactivate(GameObject? target)
    {
        if (target == null) return;
        var controller = UIController.Instance;
        var key = target.GetComponent<Screen>()?.stackKey ?? target.name;
        var animator = target.GetComponent<Animator>();
        if (animator != null && animator.HasState(CloseState) && target.activeInHierarchy && controller != null && controller.gameObject.activeInHierarchy)
        {
            animator.Play(CloseState);
            Timer.Schedule(controller, CloseDuration, () =>
            {
                target.SetActive(false);
                controller.Pop(key);
            });
            return;
        }
        target.SetActive(false);
        controller?.Pop(key);
    }

    public static void Deactivate(Component? target) => Deactivate(target?.gameObject);
}
