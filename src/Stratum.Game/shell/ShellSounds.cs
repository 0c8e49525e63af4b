/*
 * Generates the interface sounds as sample arrays in code. Get asks AudioLibrary first and
 * synthesises only on a miss, so a clip already registered under the name wins. Tone makes the
 * short effects and MusicLoop the music, both by adding enveloped sine notes into one buffer.
 */
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>The interface's synthesised sounds (button click, gems chord, gem arrival) and the background music loop.</summary>
public static class ShellSounds
{
    /// <summary>
    /// The names serve both as library keys and as the cases in Get; an unregistered name without a
    /// case throws KeyNotFoundException.
    /// </summary>
    public const string Click = "shell/click";
    public const string AddGems = "shell/addGems";
    public const string AddGemsChord = "shell/addGemsChord";
    public const string GoldEnter = "shell/goldEnter";
    public const string Music = "shell/music";

    private const int Rate = 44100;

    /// <summary>The clip of that name, synthesised and registered on first use.</summary>
    public static AudioClip Get(string name) => AudioLibrary.Get(name) ?? AudioLibrary.Register(name switch
    {
        Click => Tone(name, [(1320f, 0f)], 0.05f, 0.5f),
        AddGems => Tone(name, [(784f, 0f), (1046f, 0.06f), (1318f, 0.12f)], 0.35f, 0.35f),
        AddGemsChord => Tone(name, [(1046f, 0f), (1318f, 0f), (1568f, 0f)], 0.18f, 0.3f),
        GoldEnter => Tone(name, [(1760f, 0f)], 0.06f, 0.25f),
        Music => MusicLoop(name),
        _ => throw new KeyNotFoundException($"no interface sound named '{name}'"),
    });

    /// <summary>Decaying sine notes, each starting at its own offset.</summary>
    private static AudioClip Tone(string name, (float freq, float start)[] notes, float length, float gain)
    {
        // Leaves the latest note its full length: AddGems needs 0.35 + 0.12 = 0.47 s, about 20,727
        // samples.
        var total = (int)((length + notes.Max(n => n.start)) * Rate);
        var samples = new float[total];
        foreach (var (freq, start) in notes)
        {
            var offset = (int)(start * Rate);
            for (var i = 0; i + offset < total; i++)
            {
                var t = i / (float)Rate;
                // The decay reaches e^-6, about 0.25 %, at t = length; the 2.5 ms ramp from zero
                // avoids a click at the start.
                var env = MathF.Exp(-t * 6f / length) * Math.Min(1f, t * 400f);
                samples[i + offset] += gain * env * MathF.Sin(2 * MathF.PI * freq * t);
            }
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A calm eight-second arpeggio over four chords that loops without a seam.</summary>
    private static AudioClip MusicLoop(string name)
    {
        float[][] chords = [[220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f], [164.8f, 196f, 246.9f]];
        const float beat = 0.25f;
        var total = (int)(8f * Rate);
        var samples = new float[total];
        for (var step = 0; step < 32; step++)
        {
            var chord = chords[step / 8];
            // Step 4 takes note 1 of chord 0 (261.6 Hz) and, since 4 % 6 is not below 3, doubles
            // it to 523.2 Hz.
            var freq = chord[step % 3] * (step % 6 < 3 ? 1f : 2f);
            var offset = (int)(step * beat * Rate);
            // Notes last two beats but start one beat apart, so neighbours overlap; the second
            // condition keeps step 31, starting at 7.75 s, inside the buffer.
            for (var i = 0; i < (int)(beat * 2 * Rate) && offset + i < total; i++)
            {
                var t = i / (float)Rate;
                var env = MathF.Exp(-t * 5f) * Math.Min(1f, t * 200f);
                samples[offset + i] += 0.12f * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
            }
        }
        return new AudioClip(name, samples, Rate);
    }
}
