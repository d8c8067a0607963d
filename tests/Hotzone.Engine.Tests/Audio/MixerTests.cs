/*
 * Checks the audio mixer by playing generated clips and comparing the samples, voice states and
 * counters it leaves with values worked out by hand. A test builds its own mixer, starts voices on
 * it, then pulls interleaved stereo blocks through MixOnce; a later block carries on where the one
 * before stopped, so the order and size of the calls matter. Ramp clips let a sample's value tell
 * which clip position was read, while constant clips expose gain and clamping. The voice-stealing
 * tests mix nothing, because the choice of victim is made inside Start.
 */
using Hotzone.Engine.Audio;

namespace Hotzone.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The sample at frame i is i * scale, so with the default scale an output of 0.049 means
    /// position 49 was read at full gain. Frame 0 is silent, which makes it useless for proving
    /// that a voice sounds.
    /// </summary>
    static AudioClip Ramp(string name, int frames, float scale = 1f / 1000f)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = i * scale;
        return new AudioClip(name, d);
    }

    static AudioClip Sine(string name, float hz, float seconds, float amp)
    {
        var d = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (int i = 0; i < d.Length; i++) d[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / AudioMixer.SampleRate);
        return new AudioClip(name, d);
    }

    /// <summary>
    /// The buffer holds two floats per frame, left at 2 * f and right at 2 * f + 1. Mixing also
    /// moves the voices on by that many output frames, so calling this twice does not give the same
    /// samples.
    /// </summary>
    static float[] MixOnce(AudioMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        return buf;
    }

    [Fact]
    public void OverlappingVoicesMixToTheirSum()
    {
        var a = Sine("a", 440f, 0.2f, 0.3f);
        var b = Sine("b", 660f, 0.2f, 0.25f);
        // Each clip is first mixed in a mixer of its own, giving the two signals whose sum the
        // shared mixer must reproduce.
        var alone = new List<float[]>();
        foreach (var clip in new[] { a, b })
        {
            var m = new AudioMixer();
            m.Start(clip, gain: 0.9f);
            alone.Add(MixOnce(m, 2048));
        }
        var both = new AudioMixer();
        both.Start(a, gain: 0.9f);
        both.Start(b, gain: 0.9f);
        Assert.Equal(2, both.Voices.Count);
        var mixed = MixOnce(both, 2048);
        // The peaks are at most 0.27 and 0.225, so the sum stays under 0.5 and clamping cannot
        // disturb the comparison.
        for (int i = 0; i < mixed.Length; i++) Assert.Equal(alone[0][i] + alone[1][i], mixed[i], 5);
        // One voice alone peaks at 0.9 * 0.3 = 0.27, so a sample above 0.3 proves that both were
        // heard together, and that the buffers were not just silent.
        Assert.Contains(mixed, s => MathF.Abs(s) > 0.3f);
    }

    [Fact]
    public void CentredMonoPlaysSampleExactInBothChannelsAndPanMovesItToOneSide()
    {
        var m = new AudioMixer();
        var ramp = Ramp("ramp", 100);
        m.Start(ramp, gain: 1f);
        var centre = MixOnce(m, 50);
        // The comparison has no tolerance: at rate 1, gain 1 and centre pan the samples must pass
        // through unchanged, with no centre attenuation.
        for (int f = 0; f < 50; f++) Assert.Equal((ramp.Samples[f], ramp.Samples[f]), (centre[2 * f], centre[2 * f + 1]));

        var side = new AudioMixer();
        side.Start(Ramp("ramp", 100), gain: 1f, pan: -1f);
        var left = MixOnce(side, 50);
        // Index 98 is the left sample of frame 49, hence 49 / 1000, and index 99 is the right
        // sample of that same frame.
        Assert.Equal(0.049f, left[98], 5);
        Assert.Equal(0f, left[99]);
    }

    [Theory]
    [InlineData(0.5f, new[] { 0f, 0.5f, 1f, 1.5f })]
    [InlineData(2f, new[] { 0f, 2f, 4f, 6f })]
    [InlineData(1.5f, new[] { 0f, 1.5f, 3f, 4.5f })]
    public void PitchResamplesWithLinearInterpolation(float rate, float[] expectedThousandths)
    {
        var m = new AudioMixer();
        m.Start(Ramp("ramp", 100), rate: rate);
        var buf = MixOnce(m, expectedThousandths.Length);
        // At rate 1.5 output frame 1 reads position 1.5, halfway between 0.001 and 0.002, which
        // gives 0.0015. The whole-number rate 2 lands on stored samples and needs no
        // interpolation.
        for (int f = 0; f < expectedThousandths.Length; f++) Assert.Equal(expectedThousandths[f] / 1000f, buf[2 * f], 5);
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void PitchScalesHowLongAClipLasts(float rate, int framesToEnd)
    {
        var m = new AudioMixer();
        var v = m.Start(Ramp("ramp", 1000), rate: rate)!;
        // Stopping one frame short pins the end exactly. At rate 2, 499 frames reach position 998
        // and the voice lives; the 500th reaches 1000, the clip's length, and the voice is dropped
        // from Voices.
        MixOnce(m, framesToEnd - 1);
        Assert.True(v.IsAlive);
        MixOnce(m, 1);
        Assert.False(v.IsAlive);
        Assert.Empty(m.Voices);
    }

    /// <summary>A mixer nobody hears only advances its voices: they end, loop and pause exactly as when mixed.</summary>
    [Theory]
    [InlineData(1f, false, 300)]
    [InlineData(2f, false, 250)]
    [InlineData(0.7f, false, 333)]
    [InlineData(1.3f, true, 170)]
    [InlineData(0.5f, true, 1024)]
    public void AdvancingWithoutSamplesKeepsTheSameTimeAsMixing(float rate, bool loop, int block)
    {
        var mixed = new AudioMixer();
        var advanced = new AudioMixer();
        var clip = Ramp("ramp", 1000);
        // Both mixers get the same pair of voices: one at the given rate, looping if asked, and
        // one half as fast again that does not loop. Index k must mean the same voice in a and b
        // for the checks below.
        var a = new[] { mixed.Start(clip, rate: rate, loop: loop)!, mixed.Start(clip, rate: rate * 1.5f)! };
        var b = new[] { advanced.Start(clip, rate: rate, loop: loop)!, advanced.Start(clip, rate: rate * 1.5f)! };
        // Twelve blocks are enough for the slowest non-looping case to end: 0.7 * 333 * 12 is
        // about 2797 positions against 1000 frames. The looping cases wrap several times.
        for (int i = 0; i < 12; i++)
        {
            // the second voice sits out a few blocks
            a[1].Paused = b[1].Paused = i is 2 or 3;
            MixOnce(mixed, block);
            advanced.Advance(block);
            for (int k = 0; k < 2; k++)
            {
                // Comparing after each block, and not just at the end, catches a voice that ends
                // or wraps in a different block.
                Assert.Equal(a[k].IsAlive, b[k].IsAlive);
                Assert.Equal(a[k].Position, b[k].Position, 1e-6);
            }
        }
        Assert.Equal(mixed.FramesMixed, advanced.FramesMixed);
        Assert.Equal(mixed.Voices.Count, advanced.Voices.Count);
        Assert.Equal(loop, b[0].IsAlive);
    }

    [Fact]
    public void LoopingVoiceWrapsSeamlesslyAndKeepsPlaying()
    {
        var m = new AudioMixer();
        var v = m.Start(Ramp("ramp", 10, 0.1f), loop: true)!;
        var buf = MixOnce(m, 25);
        // 0.0 .. 0.9, then 0.0 again: no gap at the seam
        for (int f = 0; f < 25; f++) Assert.Equal((f % 10) * 0.1f, buf[2 * f], 5);
        Assert.True(v.IsAlive);
        // 25 frames through a 10-frame loop wrap twice and leave the position at 25 - 20 = 5.
        Assert.Equal(5, v.Position, 5);
    }

    [Fact]
    public void FullMixerStealsTheQuietestThenTheOldest()
    {
        var clip = Ramp("ramp", 100000);
        var m = new AudioMixer { MaxVoices = 3 };
        var loud = m.Start(clip, gain: 0.9f)!;
        var quietOld = m.Start(clip, gain: 0.2f)!;
        var quietNew = m.Start(clip, gain: 0.2f)!;
        // The mixer is full at three voices, and two tie at gain 0.2, so age decides and quietOld
        // goes.
        var fourth = m.Start(clip, gain: 0.5f)!;
        Assert.False(quietOld.IsAlive);
        Assert.True(quietNew.IsAlive && loud.IsAlive && fourth.IsAlive);
        Assert.Equal(3, m.Voices.Count);

        var fifth = m.Start(clip, gain: 1f)!;
        Assert.False(quietNew.IsAlive);
        // Survivors keep their starting order and the newcomer is added at the end.
        Assert.Equal(new[] { loud, fourth, fifth }, m.Voices);
        Assert.Equal(2, m.StolenCount);
    }

    [Fact]
    public void LowerPriorityVoicesAreStolenFirstAndALowerPriorityNewcomerIsRefused()
    {
        var clip = Ramp("ramp", 100000);
        var m = new AudioMixer { MaxVoices = 2 };
        var music = m.Start(clip, gain: 0.1f, priority: 0)!;
        var step = m.Start(clip, gain: 0.9f, priority: 200)!;
        // A larger number means a less important voice. The 200 voice is taken although it is the
        // louder one at 0.9, since priority is weighed before gain; the faint voice at priority 0
        // survives.
        var shot = m.Start(clip, gain: 0.5f, priority: 128);
        Assert.NotNull(shot);
        Assert.False(step.IsAlive);
        Assert.True(music.IsAlive);
        // 256 ranks below both playing voices (0 and 128), so Start returns null and steals
        // nothing, whatever the newcomer's gain. Callers must allow for that null.
        Assert.Null(m.Start(clip, gain: 1f, priority: 256));
        Assert.Equal(2, m.Voices.Count);
    }

    [Fact]
    public void OutputIsClampedAndGainChangesRampWithinABlock()
    {
        var m = new AudioMixer();
        var v = m.Start(AudioFixture.Constant("dc", 1f, 0.8f), gain: 1f)!;
        m.Start(AudioFixture.Constant("dc2", 1f, 0.8f), gain: 1f);
        // Two voices at 0.8 add up to 1.6, which is held at 1.
        Assert.All(MixOnce(m, 64), s => Assert.Equal(1f, s));

        var single = new AudioMixer();
        var s1 = single.Start(AudioFixture.Constant("dc", 1f, 0.5f), gain: 1f)!;
        MixOnce(single, 4);
        s1.Gain = 0f;
        var ramp = MixOnce(single, 4);
        // The gain falls from 1 to 0 across the four frames as 1, 0.75, 0.5, 0.25, times the 0.5
        // signal. Zero itself is first heard at the start of the next block.
        Assert.Equal(new[] { 0.5f, 0.375f, 0.25f, 0.125f }, Enumerable.Range(0, 4).Select(f => ramp[2 * f]));
        Assert.Equal(0f, MixOnce(single, 4)[0]);
        Assert.True(v.IsAlive);
    }

    [Fact]
    public void StereoClipsKeepTheirChannels()
    {
        var clip = new AudioClip("st", new[] { 0.1f, -0.2f, 0.3f, -0.4f }, channels: 2);
        // Samples counts single floats and Frames counts left and right pairs, so four interleaved
        // samples make two frames.
        Assert.Equal(2, clip.Frames);
        var m = new AudioMixer();
        m.Start(clip);
        var buf = MixOnce(m, 2);
        Assert.Equal(new[] { 0.1f, -0.2f, 0.3f, -0.4f }, buf);
    }

    [Fact]
    public void BadClipDataIsRejectedWithItsName()
    {
        // Three samples cannot be split into two channels. Assert.Throws demands the exact
        // exception type, so this case must stay a plain ArgumentException while a bad channel
        // count gives ArgumentOutOfRangeException.
        var e = Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], channels: 2));
        Assert.Contains("odd", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("many", new float[4], channels: 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioMixer { MaxVoices = 0 });
    }
}
