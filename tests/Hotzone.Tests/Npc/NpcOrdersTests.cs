/*
 * Checks how NPCs answer the player's orders by calling CommandNPC and the registry's
 * MoveFollowers directly, without key input. A use switches an NPC between following and staying,
 * normally with a spoken line, and also counts towards a joke. The time between uses decides both
 * whether the switch happens and whether the count goes on, so the pauses between calls are part
 * of each test. followPlayer, commandedTime and jokeCount carry the state from one use to the
 * next.
 */
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Npc;

/// <summary>The player's use action on NPCs (<c>CommandNPC</c>) and the move-followers command.</summary>
public class NpcOrdersTests
{
    /// <summary>
    /// Unlike the prepared NPCs of the other tests, this one is not marked as spawned, so it starts
    /// up by itself; the 1.2 s let it settle. standWatch is set first and can be overridden by the
    /// callback.
    /// </summary>
    static AI Squaddie(NpcWorld w, Vector3 at, Action<AI>? set = null, string template = NpcWorld.Friendly)
    {
        var ai = w.Npc(template, at, a => { a.standWatch = true; set?.Invoke(a); }, 180f);
        w.Seconds(1.2f);
        return ai;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void UsingAnNpcOfAnotherFactionOrOneThatDoesNotFollowOnUseDoesNothing(int faction, bool followOnUse)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        var ai = Squaddie(w, new Vector3(0, 0, 3), a => { a.factionNum = faction; a.followOnUse = followOnUse; });
        var home = ai.startPosition;
        for (int i = 0; i < 3; i++)
        {
            ai.CommandNPC();
            // Uses 0.6 s apart are far enough to toggle a willing NPC, so a refusal here comes
            // from faction or followOnUse and not from haste.
            w.Seconds(0.6f);
        }
        Assert.False(ai.followPlayer);
        // Still zero, so a refused use returns before it records anything.
        Assert.Equal(0f, ai.commandedTime);
        Assert.Equal(0, ai.jokeCount);
        Assert.Equal(home, ai.startPosition);
        Assert.False(ai.vocalFx!.IsPlaying);
    }

    [Fact]
    public void UsingAFollowerMakesItStayWhereItStandsSayAStayLineAndTurnToThePlayer()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        // Facing 180 degrees with the player at a yaw of 225 degrees leaves 45 degrees to turn.
        // Standing off both axes matters, because a turn with an offset of zero ends at once.
        var ai = Squaddie(w, new Vector3(6, 0, 6), a => a.followPlayer = true);
        w.Seconds(1f);
        // Clears any move order, so that the use is answered as by a plain follower.
        ai.orderedMove = false;
        ai.CommandNPC();
        Assert.False(ai.followPlayer);
        Assert.Equal(ai.Transform.Position, ai.startPosition);
        Assert.Contains(ai.vocalFx!.Clip, new[] { ai.stayFx1, ai.stayFx2 });
        Assert.True(ai.turning);
        w.Seconds(0.6f);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        Assert.Contains(ai.vocalFx.Clip, new[] { ai.followFx1, ai.followFx2 });
    }

    [Fact]
    public void UsingAnNpcUnderAMoveOrderCancelsTheOrderAndAFiringNpcDoesNotTurn()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        var ai = Squaddie(w, new Vector3(0, 0, 3));
        ai.GoToPosition(new Vector3(20, 0, 20), true);
        // Puts the NPC in the middle of a shot, the state in which a use must not start a turn.
        ai.attackFinished = false;
        ai.CommandNPC();
        Assert.False(ai.orderedMove);
        Assert.False(ai.cancelRotate);
        Assert.False(ai.turning);
        Assert.True(ai.followPlayer);
    }

    [Fact]
    public void UsesThreeTenthsApartToggleEveryOtherTimeButAllCountTowardsTheJoke()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        var ai = Squaddie(w, new Vector3(0, 0, 3));
        var follows = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            ai.CommandNPC();
            follows.Add(ai.followPlayer);
            Assert.Equal(i + 1, ai.jokeCount);
            w.Seconds(0.3f);
        }
        // A toggle needs more than 0.3 s since the last one. Used at 0, 0.3, 0.6 and 0.9 s, the
        // NPC starts following, ignores, stops, ignores, and so the pairs repeat.
        Assert.Equal([true, true, false, false, true, true, false, false], follows);
    }

    [Fact]
    public void TheThirtyFourthQuickUseTellsTheJokeAndAPauseResetsTheCount()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        var ai = Squaddie(w, new Vector3(0, 0, 3));
        Assert.Equal(33, ai.jokeActivate);
        // Uses 0.2 s apart keep the count running. After 33 it equals jokeActivate without a joke,
        // and the next use tells it.
        for (int i = 0; i < 33; i++)
        {
            ai.CommandNPC();
            w.Seconds(0.2f);
        }
        Assert.Equal(33, ai.jokeCount);
        Assert.DoesNotContain(ai.vocalFx!.Clip, new[] { ai.jokeFx, ai.jokeFx2 });
        ai.CommandNPC();
        Assert.Contains(ai.vocalFx.Clip, new[] { ai.jokeFx, ai.jokeFx2 });
        Assert.Equal(0, ai.jokeCount);
        Assert.Equal(w.Now, ai.jokePlaying);
        // while the joke plays, an order says no stay or follow line over it
        w.Step(2);
        var joke = ai.vocalFx.Clip;
        bool following = ai.followPlayer;
        // Backdating the last order lets this use toggle at once, while the joke is still playing.
        ai.commandedTime = w.Now - 1f;
        ai.CommandNPC();
        Assert.NotEqual(following, ai.followPlayer);
        Assert.Same(joke, ai.vocalFx.Clip);

        w.Seconds(0.2f);
        ai.CommandNPC();
        // One for the use during the joke and one for this use, since the joke set the count back
        // to zero.
        Assert.Equal(2, ai.jokeCount);
        w.Seconds(0.56f);
        ai.CommandNPC();             // a pause of 0.5 s or more: the count starts again and this use does not count
        Assert.Equal(0, ai.jokeCount);
    }

    [Fact]
    public void WithOnlyTheFirstStayLineAboutHalfTheStayOrdersAreSilent()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 0));
        var ai = Squaddie(w, new Vector3(0, 0, 3), a => { a.stayFx2 = null; a.jokeFx = null; });
        var stay = ai.stayFx1!;
        int said = 0, orders = 0;
        // enough orders that "about half" holds for any draw of the world's generator (4 standard deviations)
        for (int i = 0; i < 200; i++)
        {
            bool wasFollowing = ai.followPlayer;
            // Empties the voice before each use, so a stay line found afterwards must come from
            // this use.
            ai.vocalFx!.Stop();
            ai.vocalFx.Clip = null;
            ai.CommandNPC();
            if (wasFollowing)
            {
                orders++;
                if (ai.vocalFx.Clip == stay && ai.vocalFx.IsPlaying) said++;
            }
            // Long enough for each use to toggle, and at 0.5 s or more it also restarts the joke
            // count, so no joke gets in the way.
            w.Seconds(0.55f);
        }
        // The NPC starts out not following and toggles on each use, so every second one of the 200
        // is a stay order.
        Assert.Equal(100, orders);
        // For 100 even draws the deviation is the square root of 100 × 0.5 × 0.5, which is 5; four
        // of them either side of 50 give 30 to 70.
        Assert.InRange(said, 30, 70);
    }

    [Fact]
    public void MoveFollowersSendsFollowersAndNpcsUnderOrdersButNotLeadersOrOthers()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -5));
        var follower = Squaddie(w, new Vector3(2, 0, 0), a => a.followPlayer = true);
        var ordered = Squaddie(w, new Vector3(4, 0, 0));
        ordered.GoToPosition(new Vector3(4, 0, 10), true);
        // Follows like the first one, but leadPlayer takes it out of the group that is sent.
        var leader = Squaddie(w, new Vector3(6, 0, 0), a => { a.followPlayer = true; a.leadPlayer = true; });
        var idle = Squaddie(w, new Vector3(8, 0, 0));
        var hostile = Squaddie(w, new Vector3(-90, 0, 90), a => { a.followPlayer = true; }, NpcWorld.Rifleman);
        var point = new Vector3(-10, 0, 20);
        int sent = w.Registry!.MoveFollowers(point);
        Assert.Equal(2, sent);
        foreach (var ai in new[] { follower, ordered })
        {
            // Being sent rewrites the post, raises the order and ends following, for the one that
            // followed and the one already under an order alike.
            Assert.Equal((point, true, false), (ai.startPosition, ai.orderedMove, ai.followPlayer));
            Assert.Contains(ai.vocalFx!.Clip, new[] { ai.moveToFx1, ai.moveToFx2 });
        }
        Assert.True(leader.followPlayer);
        Assert.False(idle.orderedMove);
        Assert.NotEqual(point, hostile.startPosition);

        w.Seconds(8f);
        // The point is about 23 m from where the follower started, which the eight seconds have to
        // cover.
        Assert.True(Vector3.Distance(follower.Transform.Position, point) < follower.pickNextDestDist);
        var there = follower.Transform.Position;
        w.Seconds(4f);
        Assert.True(Vector3.Distance(follower.Transform.Position, there) < 0.5f, "the follower did not stand watch there");
    }
}
