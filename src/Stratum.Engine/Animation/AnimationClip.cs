namespace Stratum.Engine;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimatedProperty { PositionX, PositionY, ScaleX, ScaleY, Scale, Rotation, Opacity, Sprite }

/// <summary>
/// A key-framed animation defined in code: tracks of (time, value) keys, interpolated linearly (sprites step), with
/// a length and whether it loops. Positions are local, relative to where the object stood when the clip started.
/// </summary>
public sealed class AnimationClip
{
    public sealed class Track
    {
        internal readonly List<(float time, float value)> keys = new();
        internal readonly List<(float time, Sprite sprite)> sprites = new();
        public AnimatedProperty property { get; init; }
        /// <summary>Child path the track drives ("" = the animated object itself).</summary>
        public string path { get; init; } = "";

        public Track Key(float time, float value) { keys.Add((time, value)); keys.Sort(static (a, b) => a.time.CompareTo(b.time)); return this; }
        public Track Key(float time, Sprite sprite) { sprites.Add((time, sprite)); sprites.Sort(static (a, b) => a.time.CompareTo(b.time)); return this; }

        internal float Evaluate(float t)
        {
            if (keys.Count == 0) return 0;
            if (t <= keys[0].time) return keys[0].value;
            for (var i = 1; i < keys.Count; i++)
            {
                if (t > keys[i].time) continue;
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                return t1 <= t0 ? v1 : Mathf.LerpUnclamped(v0, v1, (t - t0) / (t1 - t0));
            }
            return keys[^1].value;
        }

        internal Sprite? SpriteAt(float t)
        {
            Sprite? s = null;
            foreach (var (time, sprite) in sprites)
                if (time <= t) s = sprite;
            return s ?? (sprites.Count > 0 ? sprites[0].sprite : null);
        }
    }

    private readonly List<Track> tracks = new();
    private readonly List<(float time, string name)> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<Track> Tracks => tracks;
    public IReadOnlyList<(float time, string name)> Events => events;

    public Track AddTrack(AnimatedProperty property, string path = "")
    {
        var t = new Track { property = property, path = path };
        tracks.Add(t);
        return t;
    }

    /// <summary>Raises <see cref="Animator.onEvent"/> with the name when playback passes the time.</summary>
    public AnimationClip AddEvent(float time, string eventName)
    {
        events.Add((time, eventName));
        return this;
    }
}
