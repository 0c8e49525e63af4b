namespace Stratum.Desktop;

/// <summary>
/// Turns the window's key-down and key-up events into key presses, in the order they came, without the
/// keyboard's auto-repeat. X11 sends no release between presses of a key that follow each other within a
/// millisecond or two (the window library takes the pair for auto-repeat), so "down while held" alone cannot
/// tell a repeat from a new press: auto-repeat begins only after the keyboard's repeat delay (200 ms and
/// more on every desktop), so a down for a held key sooner than that after its last press is a new press.
/// </summary>
internal sealed class KeyPresses<TKey> where TKey : notnull
{
    /// <summary>Shorter than any desktop's auto-repeat delay, longer than a burst of presses.</summary>
    public const double RepeatDelaySeconds = 0.2;

    private readonly Dictionary<TKey, double> lastPress = new();
    private readonly List<TKey> pressed = new();
    private readonly List<TKey> taken = new();

    /// <summary>A key went down at the given real time (seconds).</summary>
    public void Down(TKey key, double at)
    {
        if (lastPress.TryGetValue(key, out var last) && at - last >= RepeatDelaySeconds) return; // held: auto-repeat
        lastPress[key] = at;
        pressed.Add(key);
    }

    public void Up(TKey key) => lastPress.Remove(key);

    /// <summary>Keys released while another window had focus never report their release here.</summary>
    public void ReleaseAll() => lastPress.Clear();

    /// <summary>The presses since the last call, oldest first; the list is reused, read it before the next call.</summary>
    public IReadOnlyList<TKey> Take()
    {
        taken.Clear();
        taken.AddRange(pressed);
        pressed.Clear();
        return taken;
    }
}
