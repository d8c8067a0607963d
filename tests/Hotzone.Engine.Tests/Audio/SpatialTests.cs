/*
 * Checks how distance, direction and speed become gain, pan and pitch. The roll-off, pan gain and
 * Doppler formulas are called directly with hand-worked values. The other tests place a source in
 * an AudioFixture, step the host and read the voice, which shows that the mixer voice is updated
 * from the scene frame by frame.
 */
using System.Numerics;
using Hotzone.Engine.Audio;

namespace Hotzone.Engine.Tests.Audio;

public class SpatialTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.75f)]
    [InlineData(6f, 0.5f)]
    [InlineData(9f, 0.125f)]
    [InlineData(10f, 0f)]
    [InlineData(40f, 0f)]
    public void LinearRolloffIsFullInsideMinAndFallsToZeroAtMax(float distance, float expected) =>
        Assert.Equal(expected, Spatial.Attenuation(AudioRolloff.Linear, 2f, 10f, distance), 4);

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(8f, 0.25f)]
    [InlineData(10f, 0.2f)]
    [InlineData(100f, 0.2f)]
    public void LogarithmicRolloffIsMinOverDistanceHeldAtMax(float distance, float expected) =>
        Assert.Equal(expected, Spatial.Attenuation(AudioRolloff.Logarithmic, 2f, 10f, distance), 4);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 0.5f)]
    public void SpatialBlendMixesTwoDAndThreeDGainOnAPlayingSource(float blend, float expectedGain)
    {
        using var f = new AudioFixture();
        // 6 m straight ahead: linear roll-off between 2 and 10 m gives 0.5
        var s = f.Source("radio", AudioFixture.Constant("tone", 1f), z: 6f);
        s.Rolloff = AudioRolloff.Linear;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.SpatialBlend = blend;
        s.Volume = 0.8f;
        s.Play();
        // The blended gain must be right as soon as the voice starts, before a frame has run; a
        // blend of 0.5 gives (1 + 0.5) / 2 = 0.75, times the volume 0.8 = 0.6. The step then
        // checks that the per-frame update agrees.
        Assert.Equal(0.8f * expectedGain, f.Audio.Played[^1].Gain, 4);
        f.Host.Step();
        Assert.Equal(0.8f * expectedGain, s.Voices[0].Gain, 4);
    }

    [Fact]
    public void MovingTheSourceOutOfRangeSilencesItOnTheNextFrame()
    {
        using var f = new AudioFixture();
        var s = f.Source("npc", AudioFixture.Constant("tone", 5f), z: 1f);
        s.SpatialBlend = 1f;
        s.Rolloff = AudioRolloff.Linear;
        s.MaxDistance = 10f;
        s.Play();
        f.Host.Step();
        Assert.Equal(1f, s.Voices[0].Gain, 4);
        s.Transform.Position = new Vector3(0f, 0f, 12f);
        f.Host.Step();
        Assert.Equal(0f, s.Voices[0].Gain, 4);
        // Being out of range only mutes the source: it goes on playing and can be heard again if
        // it comes back.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PanFollowsTheListenersRightAxis()
    {
        using var f = new AudioFixture();
        var right = f.Source("right", AudioFixture.Constant("tone", 5f), x: 5f);
        right.SpatialBlend = 1f;
        right.Play();
        f.Host.Step();
        Assert.True(right.Voices[0].Pan > 0.9f);
        // turn the listener to face +x: the source is now straight ahead
        f.Ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        f.Host.Step();
        Assert.Equal(0f, right.Voices[0].Pan, 3);
        // At full right the left channel is silent, and at the centre both channels keep the full
        // gain instead of sharing it.
        var (l, r) = Spatial.PanGains(1f, 1f);
        Assert.Equal((0f, 1f), (l, r));
        Assert.Equal((1f, 1f), Spatial.PanGains(1f, 0f));
    }

    [Fact]
    public void DopplerRaisesPitchWhenClosingAndLowersWhenLeaving()
    {
        var toSource = new Vector3(0, 0, 10);
        // The source sits 10 m along +z, so a velocity of -30 brings it closer. With sound at 343
        // m/s the pitch is 343 / (343 - 30), about 1.096; moving away gives 343 / (343 + 30),
        // about 0.92. A factor of 0 switches the effect off.
        float closing = Spatial.Doppler(toSource, new Vector3(0, 0, -30), Vector3.Zero, 1f);
        float leaving = Spatial.Doppler(toSource, new Vector3(0, 0, 30), Vector3.Zero, 1f);
        Assert.Equal(343f / 313f, closing, 3);
        Assert.Equal(343f / 373f, leaving, 3);
        Assert.Equal(1f, Spatial.Doppler(toSource, new Vector3(0, 0, -30), Vector3.Zero, 0f));
    }
}
