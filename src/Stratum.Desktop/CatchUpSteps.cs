namespace Stratum.Desktop;

/// <summary>
/// Runs the world's fixed steps so that only the last one before a present draws. When the 60 Hz loop falls behind,
/// MonoGame runs several updates before one draw; each step drawing its frame would render frames nobody sees. So an
/// update runs the step owed by the previous update without its draw phase and owes its own, which the present runs
/// with it. No step is lost: a present that never comes leaves its step to the next update.
/// </summary>
internal sealed class CatchUpSteps
{
    private readonly Action<bool> step;
    private bool owed;

    /// <param name="step">One world step; its argument says whether it runs its draw phase.</param>
    public CatchUpSteps(Action<bool> step) => this.step = step;

    /// <summary>The steps run since the last present: more than one means frames were caught up and never shown.</summary>
    public int StepsSincePresent { get; private set; }

    /// <summary>A fixed update.</summary>
    public void Update()
    {
        if (owed) Run(draw: false);
        owed = true;
    }

    /// <summary>Just before a frame is presented: the last update's step runs, drawing.</summary>
    public void BeforePresent()
    {
        if (!owed) return;
        owed = false;
        Run(draw: true);
    }

    /// <summary>The caught-up steps of the frame just presented (steps that ran late); starts the count again.</summary>
    public int TakeDropped()
    {
        int dropped = Math.Max(0, StepsSincePresent - 1);
        StepsSincePresent = 0;
        return dropped;
    }

    private void Run(bool draw)
    {
        StepsSincePresent++;
        step(draw);
    }
}
