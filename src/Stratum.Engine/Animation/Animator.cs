/*
 * Moves, scales, turns, fades and swaps sprites on an object and its children from the tracks of
 * one current clip. AddClip has to register a clip before Play can start it. Play records the
 * local position of each object the tracks resolve to and shows the first frame at once. Each
 * Simulate step then advances clipTime, raises the events it passed, loops or finishes, and
 * applies the tracks again. Position tracks are offsets from the recorded positions, while the
 * other properties are set to the track's value outright.
 */
namespace Stratum.Engine;

/// <summary>
/// Plays code-defined clips by state name ("shake", "flash", "Close"…) on its object, advanced in game time in the
/// tween phase. A clip that does not loop holds its last frame and raises <see cref="onClipFinished"/> once.
/// </summary>
public sealed class Animator : Behaviour, ISimulated
{
    private Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private AnimationClip? currentClip;
    private float clipTime;
    private Dictionary<Transform, Vector3> basePositions = new();
    private bool finished;

    public UIEvent<string> onClipFinished { get; private set; } = new();
    public UIEvent<string> onEvent { get; private set; } = new();
    public float speed { get; set; } = 1f;
    public string? currentState => currentClip?.name;
    /// <summary>
    /// Reads 1 with no clip or a zero-length one, which also avoids dividing by zero; 0.25 s into a
    /// 0.5 s clip gives 0.5.
    /// </summary>
    public float normalizedTime => currentClip == null || currentClip.length <= 0 ? 1f : clipTime / currentClip.length;
    public bool isPlaying => currentClip != null && !finished;

    bool ISimulated.IsSimulating => enabled && gameObject.activeInHierarchy && currentClip != null && !finished;

    public Animator AddClip(AnimationClip clip)
    {
        // A clip with a name already present replaces the earlier one.
        clips[clip.name] = clip;
        return this;
    }

    public bool HasState(string state) => clips.ContainsKey(state);

    /// <summary>Starts the clip of that state from its beginning; an unknown state is a programming error and throws.</summary>
    public void Play(string state)
    {
        if (!clips.TryGetValue(state, out var clip))
            throw new KeyNotFoundException($"animator on '{name}' has no state '{state}'");
        // Offsets are relative to where the clip found its objects: an interrupted clip (a shake played again
        // mid-shake) first puts them back, or each replay would shift them for good.
        if (isPlaying) RestoreBasePositions(currentClip!);
        currentClip = clip;
        clipTime = 0f;
        finished = false;
        basePositions.Clear();
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var t = Resolve(tracks[i].path);
            if (t != null && !basePositions.ContainsKey(t)) basePositions[t] = t.localPosition;
        }
        Apply();
    }

    /// <summary>
    /// Puts back only the axes the clip's position tracks drove, so movement from elsewhere on the
    /// other axes survives. Scale, rotation, opacity and sprite keep their current values.
    /// </summary>
    private void RestoreBasePositions(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var t = Resolve(track.path);
            if (t == null || !basePositions.TryGetValue(t, out var start)) continue;
            var p = t.localPosition;
            if (track.property == AnimatedProperty.PositionX) p.x = start.x;
            else if (track.property == AnimatedProperty.PositionY) p.y = start.y;
            else continue;
            t.localPosition = p;
        }
    }

    /// <summary>Stops playback where it is.</summary>
    public void Stop() => currentClip = null;

    /// <summary>
    /// Needs a current clip, which IsSimulating checks; calling it without one would fail on
    /// clip.Events.
    /// </summary>
    void ISimulated.Simulate(float dt)
    {
        var clip = currentClip!;
        var before = clipTime;
        clipTime += dt * speed;
        // Indexed: these lists are walked every frame of a clip, and an interface's enumerator is an object.
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var (time, evt) = events[i];
            // The window excludes its start and includes its end, so an event on a step boundary
            // belongs to one step: going from 0.1 to 0.2, an event at 0.2 fires and one at 0.1
            // does not. Time 0 lies outside every such window and needs its own case.
            if (time > before && time <= clipTime || (before == 0 && time == 0)) onEvent.Invoke(evt);
        }
        if (clipTime >= clip.length)
        {
            // The remainder keeps the overshoot, so a 0.5 s loop reaching 0.51 resumes at about
            // 0.01. A looping clip of zero length finishes instead, because the remainder by zero
            // would be NaN.
            if (clip.loop && clip.length > 0) clipTime %= clip.length;
            else
            {
                clipTime = clip.length;
                Apply();
                // Set before the event because a handler may call Play, which clears the flag;
                // setting it afterwards would end the new clip at once. The return likewise keeps
                // this step from applying anything more.
                finished = true;
                onClipFinished.Invoke(clip.name);
                return;
            }
        }
        Apply();
    }

    /// <summary>
    /// An empty path means the animator's own transform. Callers skip a track whose path resolves
    /// to null.
    /// </summary>
    private Transform? Resolve(string path) => path.Length == 0 ? transform : transform.Find(path);

    private void Apply()
    {
        if (currentClip == null) return;
        var tracks = currentClip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var t = Resolve(track.path);
            if (t == null) continue;
            var v = track.Evaluate(clipTime);
            switch (track.property)
            {
                // Starts from the recorded x but the live y, so X and Y tracks on one object do
                // not undo each other. With a recorded x of 100 and a value of -3, x becomes 97
                // however often it is applied.
                case AnimatedProperty.PositionX: { var p = basePositions[t]; p.x += v; p.y = t.localPosition.y; t.localPosition = p; break; }
                case AnimatedProperty.PositionY: { var p = basePositions[t]; p.y += v; p.x = t.localPosition.x; t.localPosition = p; break; }
                case AnimatedProperty.ScaleX: t.localScale = new Vector3(v, t.localScale.y, t.localScale.z); break;
                case AnimatedProperty.ScaleY: t.localScale = new Vector3(t.localScale.x, v, t.localScale.z); break;
                case AnimatedProperty.Scale: t.localScale = new Vector3(v, v, 1); break;
                case AnimatedProperty.Rotation: t.localEulerZ = v; break;
                case AnimatedProperty.Opacity: SetOpacity(t.gameObject, v); break;
                case AnimatedProperty.Sprite:
                    var s = track.SpriteAt(clipTime);
                    if (s == null) break;
                    if (t.gameObject.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = s;
                    else if (t.gameObject.GetComponent<Image>() is { } img) img.sprite = s;
                    break;
            }
        }
    }

    /// <summary>
    /// Only the first component found, in this order, is changed: with a CanvasGroup present, a
    /// renderer's own colour stays as it is.
    /// </summary>
    private static void SetOpacity(GameObject go, float a)
    {
        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = a;
        else if (go.GetComponent<SpriteRenderer>() is { } sr) sr.color = sr.color.WithAlpha(a);
        else if (go.GetComponent<Graphic>() is { } gr) gr.color = gr.color.WithAlpha(a);
        else if (go.GetComponent<TextRenderer>() is { } tr) tr.color = tr.color.WithAlpha(a);
    }

    /// <summary>
    /// Gives the clone its own tables, so adding clips to one animator leaves the other alone,
    /// though the clip objects stay shared. The clone starts with nothing playing, and its
    /// positions are recorded at its first Play.
    /// </summary>
    protected internal override void OnCloned()
    {
        clips = new Dictionary<string, AnimationClip>(clips, StringComparer.Ordinal);
        basePositions = new Dictionary<Transform, Vector3>();
        currentClip = null;
        onClipFinished = onClipFinished.Copy();
        onEvent = onEvent.Copy();
    }
}
