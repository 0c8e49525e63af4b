namespace Stratum.Engine;

/// <summary>This frame's input in the current world, as scene code reads it.</summary>
public static class Input
{
    private static InputState S => World.Require().Input;

    public static int touchCount => S.Touches.Count;

    /// <summary>The touch at this index (ordered by finger id); throws when out of range, as reading a missing touch is a bug.</summary>
    public static Touch GetTouch(int index) => S.Touches[index];

    public static IReadOnlyList<Touch> touches => S.Touches;

    /// <summary>True in the one frame after the back key (Escape on the desktop) was pressed.</summary>
    public static bool backKeyDown => S.BackKeyDown;

    /// <summary>Text typed since the last frame; '\b' is a backspace, '\n' the enter key.</summary>
    public static string inputString => S.InputString;

    /// <summary>Where the primary finger is (or last was) in screen pixels, if it is down this frame.</summary>
    public static bool TryGetPrimary(out Touch touch)
    {
        foreach (var t in S.Touches)
            if (t.fingerId == 0) { touch = t; return true; }
        touch = default;
        return false;
    }
}
