using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>
/// A screen of the app and the only way onto the screen stack: it carries its stack key (the name the back-key
/// table and the dialog queue compare), its back-key behaviour and its entering / leaving hooks.
/// <see cref="Enter"/> and <see cref="Leave"/> are the strict operations: entering a screen that is on the stack or
/// leaving one that is not on top throws, naming the screen. <see cref="UIController.Push"/>,
/// <see cref="UIController.Pop"/> and <see cref="UIExtentions"/> keep their forgiving behaviour on top of them.
/// </summary>
public sealed class Screen : MonoBehaviour
{
    private string? key;

    /// <summary>The name on the stack; the object's name unless set.</summary>
    public string stackKey
    {
        get => key ?? gameObject.name;
        set => key = value;
    }

    /// <summary>What the back key does while this screen is on top; null: the controller's table by <see cref="stackKey"/>.</summary>
    public Action? back;

    /// <summary>When true the screen is on the stack exactly while its object is shown (screens the game shows and hides itself).</summary>
    public bool followsVisibility;

    /// <summary>Raised when the screen is listed on the stack.</summary>
    public event Action? Entering;

    /// <summary>Raised when the screen is taken off the stack.</summary>
    public event Action? Leaving;

    /// <summary>The screen component of <paramref name="target"/>, added (keyed by the object's name) when it has none.</summary>
    public static Screen Of(GameObject target) => target.GetComponent<Screen>() ?? target.AddComponent<Screen>();

    /// <summary>
    /// Makes <paramref name="target"/> a screen listed under <paramref name="key"/> exactly while it is shown (it is
    /// listed now when it is shown now), with the given hooks.
    /// </summary>
    public static Screen WhileShown(GameObject target, string key, Action? entering = null, Action? leaving = null)
    {
        var screen = target.AddComponent<Screen>();
        screen.stackKey = key;
        if (entering != null) screen.Entering += entering;
        if (leaving != null) screen.Leaving += leaving;
        screen.followsVisibility = true;
        if (screen.isActiveAndEnabled) UIController.Instance?.Push(screen);
        return screen;
    }

    /// <summary>Whether the screen is listed on the current controller's stack.</summary>
    public bool IsOnStack => UIController.Instance?.IsOpen(this) ?? false;

    /// <summary>Lists the screen on top of the stack; throws naming it when it is listed already or there is no controller.</summary>
    public void Enter() => Controller().Enter(this);

    /// <summary>Takes the screen off the top of the stack; throws naming it when it is not the top screen or there is no controller.</summary>
    public void Leave() => Controller().Leave(this);

    private UIController Controller() =>
        UIController.Instance ?? throw new InvalidOperationException($"screen '{stackKey}': there is no screen controller");

    internal void RaiseEntering() => Entering?.Invoke();
    internal void RaiseLeaving() => Leaving?.Invoke();

    protected override void OnEnable()
    {
        if (followsVisibility) UIController.Instance?.Push(this);
    }

    protected override void OnDisable()
    {
        if (followsVisibility) UIController.Instance?.Pop(stackKey);
    }

    public override string ToString() => $"screen '{stackKey}'";
}
