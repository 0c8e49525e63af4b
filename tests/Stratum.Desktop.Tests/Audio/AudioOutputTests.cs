using Stratum.Desktop.Audio;
using Stratum.Engine;

namespace Stratum.Desktop.Tests.Audio;

public class AudioOutputTests
{
    [Fact]
    public void More_voices_than_the_device_can_mix_drop_the_extra_ones_and_sound_goes_on()
    {
        // OpenAL's silent "null" device: a real device path that needs no sound card.
        if (!NativeUnix.SetEnvironment("ALSOFT_DRIVERS", "null")) Assert.Skip("cannot set the native environment here");
        using var audio = AudioOutput.Open();
        if (!audio.Available) Assert.Skip("OpenAL could not open its null device");
        var clip = new AudioClip("long-tone", new float[44100 * 5]);

        var voices = Enumerable.Range(0, 600).Select(_ => audio.Play(clip, 1f, loop: true)).ToList();

        Assert.Contains(voices, v => v == null); // the mixing limit was reached
        Assert.True(audio.Available);
        foreach (var v in voices) if (v != null) audio.Stop(v);
        Microsoft.Xna.Framework.FrameworkDispatcher.Update(); // the game loop's tick: stopped voices free their slots
        Assert.NotNull(audio.Play(clip, 1f, loop: false));
    }
}
