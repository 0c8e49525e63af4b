namespace Stratum.Engine;

/// <summary>
/// Collects raw pointer, key and text events from a host (any order, any time between frames) and turns them into
/// this frame's touches. Each finger advances at most one begin or end per frame, so a press and release that
/// arrive between two frames are still seen as Began in one frame and Ended in the next.
/// </summary>
internal sealed class InputState
{
    private enum Kind { Down, Move, Up, Cancel }

    private readonly object gate = new();
    private readonly List<(int finger, Kind kind, Vector2 pos)> raw = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> down = new();
    // Scratch of Sample, kept so a frame allocates nothing.
    private readonly HashSet<int> transitioned = new();
    private readonly Dictionary<int, Vector2> moved = new();
    private readonly List<int> stillDown = new();
    private int backPresses;
    private string typed = "";
    private float wheel;
    private Vector2 wheelAt;
    private Vector2? hover;
    // While a layer holds the input, fingers that go down belong to it until they lift.
    private object? holder;
    private readonly HashSet<int> heldFingers = new();
    private readonly List<Touch> sceneTouches = new();

    public bool BackKeyDown { get; private set; }
    /// <summary>This frame's mouse-wheel turn in notches (positive: away from the user) and where the pointer was.</summary>
    public float ScrollDelta { get; private set; }
    public Vector2 ScrollPosition { get; private set; }
    /// <summary>Where a pointer rests over the screen with no button held (a desktop mouse), or null.</summary>
    public Vector2? HoverPosition { get; private set; }
    public string InputString { get; private set; } = "";
    /// <summary>Every touch of this frame (what the interface routing sees).</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The touches scene code sees: none that went down while a layer held the input.</summary>
    public IReadOnlyList<Touch> SceneTouches => sceneTouches;
    public bool SceneBackKeyDown => holder == null && BackKeyDown;
    public string SceneInputString => holder == null ? InputString : "";
    public object? Holder { get { lock (gate) return holder; } }

    /// <summary>
    /// Gives the input to one owner (a full-screen layer): fingers that are down end as Canceled in the next frame,
    /// and until <see cref="Release"/> scene code sees no new touch, no back key and no text.
    /// </summary>
    public void Hold(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (gate)
        {
            if (holder != null && !ReferenceEquals(holder, owner)) throw new InvalidOperationException($"the input is already held by {holder}; {owner} cannot hold it too");
            if (holder != null) return;
            holder = owner;
            foreach (var finger in down.Keys) raw.Add((finger, Kind.Cancel, default));
        }
    }

    /// <summary>Gives the input back; a finger that went down while it was held stays hidden until it lifts.</summary>
    public void Release(object owner)
    {
        lock (gate)
        {
            if (ReferenceEquals(holder, owner)) holder = null;
        }
    }

    public void PointerDown(int finger, Vector2 pos) { lock (gate) raw.Add((finger, Kind.Down, pos)); }
    public void PointerMove(int finger, Vector2 pos) { lock (gate) raw.Add((finger, Kind.Move, pos)); }
    public void PointerUp(int finger, Vector2 pos) { lock (gate) raw.Add((finger, Kind.Up, pos)); }
    public void PointerCancel(int finger) { lock (gate) raw.Add((finger, Kind.Cancel, default)); }
    public void BackKey() { lock (gate) backPresses++; }
    public void Text(string text) { lock (gate) typed += text; }
    public void Wheel(float notches, Vector2 pos) { lock (gate) { wheel += notches; wheelAt = pos; } }
    public void Hover(Vector2? pos) { lock (gate) hover = pos; }

    public void Sample()
    {
        lock (gate)
        {
            BackKeyDown = backPresses > 0;
            if (backPresses > 0) backPresses--;
            InputString = typed;
            typed = "";
            ScrollDelta = wheel;
            ScrollPosition = wheelAt;
            wheel = 0f;
            HoverPosition = hover;

            // Fingers that ended last frame are gone now.
            touches.Clear();
            transitioned.Clear();
            moved.Clear();
            var consumed = 0;
            for (; consumed < raw.Count; consumed++)
            {
                var (finger, kind, pos) = raw[consumed];
                // A finger that began or ended this frame keeps its later events (and, to keep the order, everyone's) for the next frame.
                if (transitioned.Contains(finger)) break;
                switch (kind)
                {
                    case Kind.Down:
                        if (down.ContainsKey(finger)) { moved[finger] = pos; break; }
                        down[finger] = pos;
                        touches.Add(new Touch(finger, pos, TouchPhase.Began, Vector2.zero));
                        transitioned.Add(finger);
                        break;
                    case Kind.Move:
                        if (down.ContainsKey(finger)) moved[finger] = pos;
                        break;
                    case Kind.Up:
                    case Kind.Cancel:
                        if (!down.TryGetValue(finger, out var last)) break;
                        var end = kind == Kind.Up ? pos : moved.GetValueOrDefault(finger, last);
                        down.Remove(finger);
                        moved.Remove(finger);
                        touches.Add(new Touch(finger, end, kind == Kind.Up ? TouchPhase.Ended : TouchPhase.Canceled, end - last));
                        transitioned.Add(finger);
                        break;
                }
            }
            raw.RemoveRange(0, consumed);

            stillDown.Clear();
            stillDown.AddRange(down.Keys);
            foreach (var finger in stillDown)
            {
                if (transitioned.Contains(finger)) continue;
                var last = down[finger];
                if (moved.TryGetValue(finger, out var pos) && pos != last)
                {
                    down[finger] = pos;
                    touches.Add(new Touch(finger, pos, TouchPhase.Moved, pos - last));
                }
                else
                {
                    touches.Add(new Touch(finger, last, TouchPhase.Stationary, Vector2.zero));
                }
            }
            touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));

            sceneTouches.Clear();
            foreach (var t in touches)
            {
                if (t.phase == TouchPhase.Began && holder != null) heldFingers.Add(t.fingerId);
                if (!heldFingers.Contains(t.fingerId)) sceneTouches.Add(t);
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) heldFingers.Remove(t.fingerId);
            }
        }
    }
}
