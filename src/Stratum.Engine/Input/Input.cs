namespace Stratum.Engine;

/// <summary>This frame's input in the current world, as scene code reads it.</summary>
public static class Input
{
    private static InputState S => World.Require().Input;

    public static int touchCount => S.SceneTouches.Count;

    /// <summary>The touch at this index (ordered by finger id); throws when out of range, as reading a missing touch is a bug.</summary>
    public static Touch GetTouch(int index) => S.SceneTouches[index];

    public static IReadOnlyList<Touch> touches => S.SceneTouches;

    /// <summary>True in the one frame after the back key (Escape on the desktop) was pressed, unless a layer holds the input.</summary>
    public static bool backKeyDown => S.SceneBackKeyDown;

    /// <summary>Text typed since the last frame; '\b' is a backspace, '\n' the enter key.</summary>
    public static string inputString => S.SceneInputString;

    /// <summary>
    /// Gives the touches, the back key and text to one full-screen layer (an ad over the game, as another app's
    /// window would take them on a phone): fingers that are down end as Canceled next frame; until
    /// <see cref="Release"/>, scene code sees no new touch, back key or text. Interface elements still get their
    /// pointer events, so the layer's own buttons (drawn on top) work. A second owner is refused.
    /// </summary>
    public static void Hold(object owner) => S.Hold(owner);

    /// <summary>Gives the input back (a finger that went down meanwhile stays with the layer until it lifts).</summary>
    public static void Release(object owner) => S.Release(owner);

    public static bool isHeld => S.Holder != null;

    /// <summary>The back key for the owner holding the input.</summary>
    public static bool BackKeyDownFor(object owner) => ReferenceEquals(S.Holder, owner) && S.BackKeyDown;

    /// <summary>Where the primary finger is (or last was) in screen pixels, if it is down this frame.</summary>
    public static bool TryGetPrimary(out Touch touch)
    {
        foreach (var t in S.SceneTouches)
            if (t.fingerId == 0) { touch = t; return true; }
        touch = default;
        return false;
    }
}
