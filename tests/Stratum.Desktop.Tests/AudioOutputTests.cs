/*
 * Checks that ToPcm16 writes each float sample as two bytes, with values beyond full scale clipped
 * and NaN turned into silence.
 */
using Stratum.Desktop.Audio;

namespace Stratum.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void SamplesBecomeLittleEndianSixteenBitClippedAtFullScale()
    {
        var pcm = AudioOutput.ToPcm16([0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN]);
        short At(int i) => BitConverter.ToInt16(pcm, 2 * i);
        Assert.Equal(14, pcm.Length);
        Assert.Equal(0, At(0));
        Assert.Equal(short.MaxValue, At(1));
        Assert.Equal(-short.MaxValue, At(2));
        // Half of 32767 is 16383.5, so 16384 needs rounding; truncation would give 16383.
        Assert.Equal(16384, At(3));
        Assert.Equal(short.MaxValue, At(4));
        Assert.Equal(-short.MaxValue, At(5));
        Assert.Equal(0, At(6));
        Assert.Equal(0xFF, pcm[2]); // 0x7FFF, low byte first
        Assert.Equal(0x7F, pcm[3]);
    }
}
