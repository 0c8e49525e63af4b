/*
 * Builds each clip by filling a float buffer with decaying sine waves at one shared sample rate
 * and wrapping it in an AudioClip. Tone keeps a running phase so its pitch can glide, while Chord
 * and Music add overlapping notes into the buffer. The methods share no mutable state, so they can
 * be called in any order.
 */
using Stratum.Engine;

namespace Stratum.Gameplay.Art;

/// <summary>The game's sounds, synthesised as PCM at start-up: short tones, chirps and noise bursts.</summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public static AudioClip Tone(string name, float frequency, float seconds, float endFrequency = float.NaN, float noise = 0f, float volume = 0.5f)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        // Seeding from the name gives a clip the same hiss each time it is built within one run.
        var rnd = new Random(name.GetHashCode() & 0xFFFF);
        var phase = 0.0;
        var f1 = float.IsNaN(endFrequency) ? frequency : endFrequency;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = frequency + (f1 - frequency) * t;
            // Summing phase steps keeps the wave continuous while f changes during a glide.
            phase += 2 * Math.PI * f / Rate;
            // Rises over about 88 samples (4 ms) to avoid a click, then decays to silence.
            var envelope = MathF.Min(1f, i / (Rate * 0.004f)) * MathF.Pow(1f - t, 2f);
            var tone = (float)Math.Sin(phase) * 0.7f + (float)Math.Sin(phase * 2) * 0.2f;
            var hiss = ((float)rnd.NextDouble() * 2f - 1f) * noise;
            samples[i] = (tone * (1f - noise) + hiss) * envelope * volume;
        }
        return new AudioClip(name, samples, Rate);
    }

    public static AudioClip Chord(string name, float[] frequencies, float noteSeconds, float volume = 0.45f)
    {
        var per = (int)(noteSeconds * Rate);
        // Each note rings for two slots, so the extra slot holds the last one's tail: three notes
        // need four slots.
        var samples = new float[per * frequencies.Length + per];
        for (var k = 0; k < frequencies.Length; k++)
        {
            var f = frequencies[k];
            var len = per * 2;
            for (var i = 0; i < len && k * per + i < samples.Length; i++)
            {
                var t = i / (float)len;
                var env = MathF.Min(1f, i / (Rate * 0.003f)) * MathF.Pow(1f - t, 2.5f);
                // Halved because up to two notes overlap, which keeps the sum within volume.
                samples[k * per + i] += (float)Math.Sin(2 * Math.PI * f * i / Rate) * env * volume / 2f;
            }
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>A slow, quiet loop of arpeggiated chords for the music source.</summary>
    public static AudioClip Music()
    {
        float[][] chords = [[220, 261.6f, 329.6f], [174.6f, 220, 261.6f], [196, 246.9f, 293.7f], [164.8f, 207.7f, 246.9f]];
        const float beat = 0.5f;
        var per = (int)(beat * Rate);
        var samples = new float[per * 4 * chords.Length];
        for (var c = 0; c < chords.Length; c++)
            for (var b = 0; b < 4; b++)
            {
                // The fourth beat repeats the chord's first note an octave up: 220, 261.6, 329.6,
                // 440.
                var f = chords[c][b % 3] * (b == 3 ? 2 : 1);
                var start = (c * 4 + b) * per;
                for (var i = 0; i < per * 2 && start + i < samples.Length; i++)
                {
                    var t = i / (float)(per * 2);
                    var env = MathF.Min(1f, i / (Rate * 0.01f)) * MathF.Pow(1f - t, 1.5f);
                    samples[start + i] += (float)Math.Sin(2 * Math.PI * f * i / Rate) * env * 0.25f;
                }
            }
        return new AudioClip("music", samples, Rate);
    }
}
