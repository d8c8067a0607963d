/*
 * Covers the reuse of impact effects: ImpactSparks bursts and HitMarks marks go inactive when
 * their lifetime ends and are handed out again. Each test loads an empty scene in its own host,
 * spawns effects, moves time on and compares object identity, so Same means reused and NotSame
 * means still taken. The last test makes effects ahead with Reserve and counts root objects by
 * name, to show that later hits add none.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

/// <summary>Impact bursts and bullet marks end on time and are used again by later hits, not made anew.</summary>
public class ShotEffectsTests
{
    [Fact]
    public void A_burst_ends_after_its_lifetime_and_the_next_hit_uses_it_again_with_its_own_chips()
    {
        using var t = new GameTestHost();
        t.Load("s", _ => { });
        var first = ImpactSparks.Spawn(new Vector3(1, 1, 1), Vector3.UnitY, flesh: false, count: 6);
        Assert.Equal("Sparks", first.GameObject.Name);
        Assert.Equal(6, first.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled));
        // Half a lifetime here and a whole one below make 1.5, so the two checks lie well on
        // either side of the end.
        t.Seconds(first.Lifetime * 0.5f);
        Assert.True(first.GameObject.ActiveSelf);
        t.Seconds(first.Lifetime);
        Assert.False(first.GameObject.ActiveSelf);                 // gone from view once its time is up

        var second = ImpactSparks.Spawn(new Vector3(5, 0, 0), Vector3.UnitX, flesh: true, count: 4);
        Assert.Same(first, second);
        Assert.Equal("Blood", second.GameObject.Name);
        Assert.Equal(new Vector3(5, 0, 0), second.Transform.Position);
        var shown = second.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        // The same object showed 6 chips for the first hit, so the two left over must not show
        // now.
        Assert.Equal(4, shown.Count);
        Assert.All(shown, r => Assert.Equal("blood", r.Material!.Name));
        // Full scale shows that reuse resets the chips, whatever size the first flight left them
        // at.
        Assert.All(shown, r => Assert.Equal(Vector3.One, r.Transform.LocalScale));

        // a burst still flying is not taken by another hit
        var third = ImpactSparks.Spawn(Vector3.Zero, Vector3.UnitY, flesh: false);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void A_mark_that_faded_is_laid_again_and_the_oldest_makes_room_at_the_limit()
    {
        using var t = new GameTestHost();
        t.Load("s", _ => { });
        var marks = HitMarks.Current;
        var first = marks.Place(new Vector3(0, 1, 0), Vector3.UnitZ);
        t.Seconds(marks.Lifetime + 0.1f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, marks.Count);

        var again = marks.Place(new Vector3(2, 1, 0), -Vector3.UnitX);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(1, marks.Count);
        // Up should be (-1, 0, 0), which is 2 away from UnitX, the most two unit vectors can
        // differ; 1.9 leaves room for rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, again.Transform.Up) > 1.9f);   // faces along the new normal
        t.Seconds(marks.Lifetime * 0.5f);
        Assert.True(again.ActiveSelf);                                             // a new lifetime, not the old one's end

        // The mark in use is only halfway through its lifetime, so the second one fills the limit
        // of 2 and the third has to take over a live mark.
        marks.MaxMarks = 2;
        var second = marks.Place(new Vector3(0, 2, 0), Vector3.UnitZ);
        var third = marks.Place(new Vector3(0, 3, 0), Vector3.UnitZ);
        Assert.Same(again, third);                                                 // the oldest, laid where the third hit
        // A mark lies 0.004 out from the hit point along the normal, here at z = 0.004, so it does
        // not share a plane with the surface.
        Assert.Equal(new Vector3(0, 3, 0) + Vector3.UnitZ * 0.004f, third.Transform.Position);
        Assert.Equal(2, marks.Count);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void Effects_made_ahead_stay_hidden_and_serve_as_many_hits_at_once_each_in_its_own_place()
    {
        using var t = new GameTestHost();
        var scene = t.Load("s", _ => { });
        int Count(string name) => scene.RootObjects.Count(o => o.Name == name);

        // Claims add up: 3 and 2 must give 5 objects, not the larger of the two.
        ImpactSparks.Reserve(3, 4, scene);
        ImpactSparks.Reserve(2, 4, scene);
        Assert.Equal(5, Count("Sparks"));
        Assert.All(scene.RootObjects.Where(o => o.Name == "Sparks"), o => Assert.False(o.ActiveSelf));
        // ToList matters: the query is lazy, and each further pass over it would spawn five more
        // bursts.
        var bursts = Enumerable.Range(0, 5).Select(i => ImpactSparks.Spawn(new Vector3(i, 0, 0), Vector3.UnitY, flesh: false, count: 4)).ToList();
        Assert.Equal(5, bursts.Distinct().Count());
        Assert.Equal(5, Count("Sparks"));                                         // none made for the hits
        Assert.All(bursts, b => Assert.Equal(4, b.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled)));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => new Vector3(i, 0, 0)), bursts.Select(b => b.Transform.Position));
        // Release lowers the claim from 5 to 3 but destroys nothing. The next claim brings it to
        // 4, still within the 5 that exist.
        ImpactSparks.Release(2);
        ImpactSparks.Reserve(1, 4, scene);                                        // a claim within what exists makes none
        Assert.Equal(5, Count("Sparks"));

        var marks = HitMarks.Current;
        marks.MaxMarks = 6;
        marks.Reserve(scene);
        Assert.Equal(6, Count("HitMark"));
        Assert.Equal(0, marks.Count);
        var laid = Enumerable.Range(0, 6).Select(i => marks.Place(new Vector3(i, 1, 0), Vector3.UnitZ)).ToList();
        Assert.Equal(6, laid.Distinct().Count());
        Assert.Equal(6, Count("HitMark"));
        Assert.All(laid, m => Assert.True(m.ActiveSelf));
        // Unlike the bursts, a repeated Reserve fills up to MaxMarks instead of adding, even while
        // all six marks are in use.
        marks.Reserve(scene);
        Assert.Equal(6, Count("HitMark"));
    }
}
