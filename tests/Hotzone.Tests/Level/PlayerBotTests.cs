/*
 * Plays whole levels with the scripted bot through ClimbRun.Play and checks the results, then
 * tests PlayerBot.ThrowPitch on its own against the equations of projectile flight.
 */
using Hotzone.Level;

namespace Hotzone.Tests.Level;

/// <summary>The scripted player that measures the climb.</summary>
public class PlayerBotTests
{
    [Fact]
    public void TheBotWinsLevelOneWithAFixedSeedAndRepeatsItself()
    {
        var first = ClimbRun.Play(GameTestHost.ContentRoot, level: 1, seed: 11);
        Assert.True(first.Won, first.ToString());
        Assert.True(first.Shots > 0, "won without firing");
        // The same level and seed must give an equal result, so any randomness outside the seed
        // would show up here.
        var again = ClimbRun.Play(GameTestHost.ContentRoot, level: 1, seed: 11);
        Assert.Equal(first, again);
    }

    [Fact]
    public void ABotThatCannotSeeLosesTheLevel()
    {
        // blind and deaf, without throwables, the bot never fires; the zombies of level 4 come and strike
        var r = ClimbRun.Play(GameTestHost.ContentRoot, level: 4, seed: 3, throwable: 0, timeLimit: 120f, tune: b => { b.ViewHalfAngle = -1f; b.HearingRange = 0f; });
        Assert.Equal(ClimbOutcome.Lost, r.Outcome);
        Assert.Equal(0, r.Shots);
    }

    [Theory]
    [InlineData(8f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(22f, -6f)]
    [InlineData(12f, 1.5f)]
    public void TheThrowPitchLandsTheThrowAtTheBunch(float range, float rise)
    {
        const float speed = 14f, up = 3f, g = 9.81f;
        float pitch = PlayerBot.ThrowPitch(range, rise, speed, up, g);
        float r = pitch * MathF.PI / 180f;
        // The upward speed is added after the pitch is applied. At pitch 0 and range 14, vx is 14,
        // t is 1 s and the height is 3 - 4.905 = -1.905; the real height may miss the rise by 0.5.
        float vx = speed * MathF.Cos(r), vy = speed * MathF.Sin(r) + up;
        float t = range / vx;
        Assert.Equal(rise, vy * t - 0.5f * g * t * t, 0.5f);
        Assert.InRange(pitch, -20f, 45f);
    }
}
