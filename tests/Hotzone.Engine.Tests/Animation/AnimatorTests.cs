/*
 * Tests the animator by running small controllers in a headless world and reading back the current
 * state, the arm's pose, the log and the calls made on a recording component. Each test builds a
 * controller, mostly from clips made by Hold, gives it to Rig, then alternates parameter changes
 * with host.Step. Hold keeps the arm at a constant height, so the arm's Y tells which state is
 * shown, or how far a fade has gone. Time moves only through host.Step, one sixteenth of a second
 * per frame, so the frame counts in the tests are exact clip times. Tests share no state, because
 * each one creates and disposes its own host.
 */
using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// One step advances a clip of length 1 at speed 1 by 0.0625 of its normalized time, so 8
    /// frames are 0.5 and 16 are one pass. Changing this value shifts the frame counts written into
    /// the tests below.
    /// </summary>
    const float Dt = 1f / 16f; // exact in binary, so times add up without drift

    /// <summary>A receiver for clip events and a target for property tracks.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Written by a property track that names the component and the field as strings, so
        /// renaming either one breaks PropertyTracksDriveComponentFields without a compile error.
        /// </summary>
        public Vector3 Angles = Vector3.Zero;
        /// <summary>
        /// Reached by a track whose component name is null, so it is found by the field name alone.
        /// </summary>
        public float Weight = 0f;
        /// <summary>
        /// Holds the receiver calls in the order they arrive. The tests compare it as a whole, so
        /// an extra or repeated call fails them as surely as a missing one.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The receivers are private and are called by the name stored in the event, so nothing in
        /// this code refers to them directly. Their parameter type decides which part of the event
        /// they receive.
        /// </summary>
        void Footstep(string side) => Calls.Add("step:" + side);
        void Ping() => Calls.Add("ping");
        void Whole(AnimationEvent e) => Calls.Add($"whole:{e.Function}:{e.IntParameter}");
        /// <summary>
        /// Formatted with the invariant culture, because a machine set to a decimal comma would
        /// otherwise record "amount:0,5" and miss the expected text.
        /// </summary>
        void Amount(float f) => Calls.Add(FormattableString.Invariant($"amount:{f}"));
        void Count(int n) => Calls.Add($"count:{n}");
        void Context(AnimationEventArgs a) => Calls.Add($"context:{a.Clip.Name}:{a.State.Name}");
        /// <summary>
        /// Shows that a receiver with a return value is still called; only the recorded call is
        /// checked, not the 42.
        /// </summary>
        int Answer() { Calls.Add("answer"); return 42; }
        /// <summary>
        /// Records its call although none is expected: if the animator did invoke it, the list
        /// would no longer be empty and the "Unusable" case would fail.
        /// </summary>
        void Unusable(Vector3 v) => Calls.Add("unusable");
        void Fails() => throw new InvalidOperationException("broken receiver");
    }

    /// <summary>Every kind of receiver gets its argument; one with a parameter of another type is passed over.</summary>
    [Theory]
    [InlineData("Whole", "whole:Whole:7")]
    [InlineData("Amount", "amount:0.5")]
    [InlineData("Count", "count:7")]
    [InlineData("Context", "context:clip:a")]
    [InlineData("Answer", "answer")]
    [InlineData("Unusable", null)]
    [InlineData("Missing", null)]
    public void EventReceiversGetTheArgumentTheyAskFor(string function, string? expected)
    {
        // The event carries a float, an int and a string all at once, so the recorded value proves
        // that the receiver's signature chose the argument: 0.5 for Amount, 7 for Count.
        var clip = Hold("clip", 0f).AddEvent(new AnimationEvent(0.5f, function) { FloatParameter = 0.5f, IntParameter = 7, StringParameter = "s" });
        var c = new AnimatorController("ev");
        c.AddState("a", clip);
        var (host, _, _, probe) = Rig(c);
        // A deconstruction cannot be declared with using, so a second variable on the same host
        // makes sure it is disposed when the test ends, also after a failed assertion.
        using var _h = host;
        // 20 frames are 1.25 passes. The event at 0.5 is crossed once, and its next crossing at
        // 1.5 is not reached, so exactly one call is expected.
        host.Step(20);                                   // past the middle of the first pass
        // A null expectation stands for no call at all and is compared as an empty list.
        Assert.Equal(expected is null ? [] : new[] { expected }, probe.Calls);
    }

    /// <summary>
    /// An exception thrown inside a receiver must end up in the log, with both the event's name and
    /// the exception's message, so that the broken receiver can be found.
    /// </summary>
    [Fact]
    public void AFailingReceiverIsReportedWithTheEventName()
    {
        var c = new AnimatorController("ev");
        c.AddState("a", Hold("clip", 0f).AddEvent(0.5f, "Fails"));
        var (host, _, _, _) = Rig(c);
        using var _h = host;
        // Rig turns throwing on. It has to be off here, before the first step, so that the
        // receiver's exception is logged instead of ending the test.
        host.World.ThrowOnComponentError = false;
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        host.Step(20);
        Assert.Contains(host.World.Logger.Captured, l => l.Contains("animation event Fails") && l.Contains("broken receiver"));
    }

    /// <summary>An object "Rig" with a joint "Body/Arm" and an animator playing <paramref name="controller"/>.</summary>
    static (HeadlessHost host, Animator anim, Transform arm, Probe probe) Rig(AnimatorController controller)
    {
        // The host gets Dt as its frame time, which ties every host.Step count to the clip times.
        var host = new HeadlessHost(Dt);
        // Lets an unexpected component error fail the test at once instead of passing by as a log
        // line.
        host.World.ThrowOnComponentError = true;
        // Filled in by the scene callback below and returned right after LoadScene, which
        // therefore has to run the callback before it returns.
        Animator? anim = null; Transform? arm = null; Probe? probe = null;
        host.LoadScene("anim", scene =>
        {
            var rig = new GameObject("Rig", scene);
            var body = new GameObject("Body", scene);
            // The names and parents form the path "Body/Arm", relative to the object with the
            // animator. The clips address the arm by that path, so it must match the one used in
            // Hold.
            body.Transform.SetParent(rig.Transform, false);
            var a = new GameObject("Arm", scene);
            a.Transform.SetParent(body.Transform, false);
            // The arm rests at height 1 instead of 0, and clip moves are offsets from that rest
            // pose. A lift of 2 therefore shows as Y 3, and a track that overwrote the position
            // instead of adding to it would be noticed.
            a.Transform.LocalPosition = new Vector3(0, 1, 0);
            arm = a.Transform;
            // The probe sits on the same object as the animator, where its events and property
            // tracks look for their target.
            probe = rig.AddComponent<Probe>();
            anim = rig.AddComponent<Animator>();
            anim.Controller = controller;
        });
        return (host, anim!, arm!, probe!);
    }

    /// <summary>A clip that holds the arm at a height offset (and optionally turns it).</summary>
    static AnimationClip Hold(string name, float lift, float pitch = 0f, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop)
            .Move("Body/Arm", 0f, new Vector3(0, lift, 0)).Move("Body/Arm", length, new Vector3(0, lift, 0))
            .Rotate("Body/Arm", 0f, pitch).Rotate("Body/Arm", length, pitch);

    /// <summary>
    /// The lifts 0, 1, 2 and -1 differ so that the arm's height identifies the state. Fades last 0
    /// seconds, so one frame completes a change. Attack leads back only to walk, and die has no way
    /// out, so once entered it holds whatever the bools say.
    /// </summary>
    static AnimatorController Zombie()
    {
        var c = new AnimatorController("zombie").AddBool("IsWalk").AddBool("IsAttack").AddTrigger("Die");
        var idle = c.AddState("idle", Hold("idle", 0f));
        var walk = c.AddState("walk", Hold("walk", 1f));
        var attack = c.AddState("attack", Hold("attack", 2f));
        var die = c.AddState("die", Hold("die", -1f, loop: false));
        c.AddTransition(idle, walk, 0f).WhenTrue("IsWalk");
        c.AddTransition(walk, idle, 0f).WhenFalse("IsWalk");
        c.AddTransition(walk, attack, 0f).WhenTrue("IsAttack");
        c.AddTransition(idle, attack, 0f).WhenTrue("IsAttack");
        c.AddTransition(attack, walk, 0f).WhenFalse("IsAttack");
        c.AddAnyStateTransition(die, 0f).WhenTrigger("Die");
        return c;
    }

    /// <summary>
    /// A state's place in the name list is both its AnimState value and its lift, so reordering the
    /// names changes what the numbers select. The any-state transitions let a value reach its state
    /// directly from whichever one is playing.
    /// </summary>
    static AnimatorController Npc()
    {
        var c = new AnimatorController("npc").AddInt("AnimState").AddTrigger("Attack");
        string[] names = ["idle", "walk", "run", "shoot"];
        var states = names.Select((n, i) => c.AddState(n, Hold(n, i))).ToArray();
        for (int i = 0; i < 4; i++)
            c.AddAnyStateTransition(states[i], 0f).WhenEquals("AnimState", i);
        c.AddAnyStateTransition(states[3], 0f).WhenTrigger("Attack");
        return c;
    }

    /// <summary>
    /// The steps are comma-separated parameter changes, and a leading minus clears a bool. In
    /// "walk,attack,-attack" IsWalk is still true when the attack ends, so the machine settles in
    /// walk. In the last case die comes first and the later bools must not move the machine.
    /// </summary>
    [Theory]
    [InlineData("walk", "walk")]
    [InlineData("walk,attack", "attack")]
    [InlineData("attack", "attack")]
    [InlineData("walk,attack,-attack", "walk")]
    [InlineData("walk,-walk", "idle")]
    [InlineData("walk,attack,die", "die")]
    [InlineData("die,-walk,walk,attack", "die")]
    public void BoolConditionsAndAnyStateDriveTheZombieMachine(string steps, string expected)
    {
        var (host, anim, arm, _) = Rig(Zombie());
        using var _h = host;
        // Runs one frame before any change, to prove that the first state added is the one the
        // machine starts in.
        host.Step();
        Assert.True(anim.GetCurrentState().IsName("idle"));
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "walk": anim.SetBool("IsWalk", true); break;
                case "-walk": anim.SetBool("IsWalk", false); break;
                case "attack": anim.SetBool("IsAttack", true); break;
                case "-attack": anim.SetBool("IsAttack", false); break;
                case "die": anim.SetTrigger("Die"); break;
            }
            // A frame after every change lets the machine evaluate it before the next one. Setting
            // them all first would test only the final combination, not the path through the
            // states.
            host.Step();
        }
        Assert.Equal(expected, anim.GetCurrentState().Name);
        // Repeats the lifts given in Zombie, with the default arm standing for die. Checking the
        // height as well as the name shows that the pose follows the state: attack must give 1 + 2
        // = 3 and die 1 - 1 = 0.
        float expectedLift = expected switch { "idle" => 0, "walk" => 1, "attack" => 2, _ => -1 };
        Assert.Equal(1f + expectedLift, arm.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "walk")]
    [InlineData(2, "run")]
    [InlineData(3, "shoot")]
    [InlineData(7, "run")] // no state for 7: the last one stays
    public void IntConditionsPickTheNpcState(int animState, string expected)
    {
        var (host, anim, _, _) = Rig(Npc());
        using var _h = host;
        // Moves to run first, so that the 0 case has to travel back to idle rather than just stay
        // in the starting state, and the 7 case has a state other than the start to remain in.
        anim.SetInteger("AnimState", 2);
        host.Step(2);
        anim.SetInteger("AnimState", animState);
        host.Step(2);
        Assert.Equal(expected, anim.GetCurrentState().Name);
        // The parameter keeps the value it was given even when no transition matches it, as with
        // 7.
        Assert.Equal(animState, anim.GetInteger("AnimState"));
    }

    /// <summary>
    /// A trigger is a flag, not a counter: two sets before an evaluation cause one transition, and
    /// taking that transition clears it.
    /// </summary>
    [Fact]
    public void TriggerFiredTwiceBeforeEvaluationPlaysOnceAndIsConsumed()
    {
        var (host, anim, _, _) = Rig(Zombie());
        using var _h = host;
        int dieEntries = 0;
        // Counts entries through the event, because a restart of die would leave the current
        // state's name unchanged and go unnoticed.
        anim.StateEntered += (_, s) => { if (s.Name == "die") dieEntries++; };
        host.Step();
        anim.SetTrigger("Die");
        anim.SetTrigger("Die");
        host.Step(5);
        Assert.Equal(1, dieEntries);
        Assert.False(anim.IsTriggerSet("Die"));
        // fired again while dying: no transition to itself takes it, so it stays set and nothing restarts
        anim.SetTrigger("Die");
        host.Step(5);
        Assert.Equal(1, dieEntries);
        Assert.True(anim.IsTriggerSet("Die"));
    }

    /// <summary>
    /// A transition clears its trigger only when it is taken, so a trigger whose other condition
    /// fails stays set for as long as needed.
    /// </summary>
    [Fact]
    public void TriggerLeftSetIsConsumedByTheNextMatchingTransition()
    {
        var c = new AnimatorController("t").AddTrigger("Go").AddBool("Open");
        var a = c.AddState("a", Hold("a", 0f, length: 1f));
        var b = c.AddState("b", Hold("b", 1f));
        var d = c.AddState("d", Hold("d", 2f));
        c.AddTransition(a, b, 0f).WhenTrigger("Go").WhenTrue("Open");
        c.AddTransition(b, d, 0f).WhenTrigger("Go");
        var (host, anim, _, _) = Rig(c);
        using var _h = host;
        anim.SetTrigger("Go");
        // Half a second with the trigger set and Open still false: eight evaluations must neither
        // take the transition nor clear the trigger.
        host.Step(8);
        Assert.Equal("a", anim.GetCurrentState().Name); // the other condition holds it back
        Assert.True(anim.IsTriggerSet("Go"));
        anim.SetBool("Open", true);
        host.Step();
        Assert.Equal("b", anim.GetCurrentState().Name);
        Assert.False(anim.IsTriggerSet("Go"));
        host.Step(4);
        Assert.Equal("b", anim.GetCurrentState().Name); // consumed: b -> d does not fire on the same trigger
        anim.SetTrigger("Go");
        // Set and reset with no frame in between, so the machine never evaluates the trigger and b
        // -> d stays untaken.
        anim.ResetTrigger("Go");
        host.Step(2);
        Assert.Equal("b", anim.GetCurrentState().Name);
    }

    /// <summary>
    /// An exit time above 1 on a loop counts passes, so 1.5 waits for frame 24 and does not leave
    /// at 0.5 of the first pass. On a held clip the time stops at 1, so an exit time of 3 is
    /// treated as 1 and leaves after 16 frames.
    /// </summary>
    [Theory]
    [InlineData(true, 0.75f, new[] { 12 }, 13)]        // looping: the pass crosses 0.75 after 12 frames of 1/16 s
    [InlineData(true, 1.5f, new[] { 24 }, 25)]
    [InlineData(false, 1f, new[] { 16 }, 17)]
    [InlineData(false, 3f, new[] { 16 }, 17)]          // a held state's exit time is its end
    public void ExitTimeWaitsForTheNormalizedTime(bool loop, float exit, int[] framesBefore, int framesAfter)
    {
        var c = new AnimatorController("e");
        var a = c.AddState("a", Hold("a", 0f, length: 1f, loop: loop));
        var b = c.AddState("b", Hold("b", 1f));
        c.AddTransition(a, b, 0f).AfterExitTime(exit);
        var (host, anim, _, _) = Rig(c);
        using var _h = host;
        // Stops one frame short of the exit time. For 0.75 that is 11 frames, or 0.6875, still in
        // a; the second step brings the total to 13, by which the change must have happened.
        host.Step(framesBefore[0] - 1);
        Assert.Equal("a", anim.GetCurrentState().Name);
        host.Step(framesAfter - framesBefore[0] + 1);
        Assert.Equal("b", anim.GetCurrentState().Name);
    }

    /// <summary>
    /// An exit time below 1 is a point that recurs in each pass, not a threshold that stays open
    /// once passed. Ready is set at 0.75, after the point at 0.5, so the transition must wait for
    /// 1.5.
    /// </summary>
    [Fact]
    public void ExitTimeBelowOneOnALoopComesRoundEachPassWhileConditionsWait()
    {
        var c = new AnimatorController("e").AddBool("Ready");
        var a = c.AddState("a", Hold("a", 0f, length: 1f));
        var b = c.AddState("b", Hold("b", 1f));
        c.AddTransition(a, b, 0f).AfterExitTime(0.5f).WhenTrue("Ready");
        var (host, anim, _, _) = Rig(c);
        using var _h = host;
        host.Step(12);                       // 0.75: past this pass's exit point
        anim.SetBool("Ready", true);
        host.Step(11);                       // 1.4375: the next exit point is 1.5
        Assert.Equal("a", anim.GetCurrentState().Name);
        host.Step(1);
        Assert.Equal("b", anim.GetCurrentState().Name);
    }

    [Fact]
    public void CrossFadeBlendsThePoseBetweenTheTwoStates()
    {
        var c = new AnimatorController("blend").AddBool("Up");
        var low = c.AddState("low", Hold("low", 0f, pitch: 0f));
        var high = c.AddState("high", Hold("high", 1f, pitch: 80f));
        // Fades over half a second, which is 8 frames after the one that starts it.
        c.AddTransition(low, high, 0.5f).WhenTrue("Up");
        var (host, anim, arm, _) = Rig(c);
        using var _h = host;
        host.Step();
        anim.SetBool("Up", true);
        host.Step();                          // transition starts: weight 0
        Assert.True(anim.IsInTransition());
        // During a fade the state being left is still the current one and the target is the next
        // one; they change over only when the fade ends.
        Assert.Equal("low", anim.GetCurrentState().Name);
        Assert.Equal("high", anim.GetNextState().Name);
        host.Step(4);                         // 0.25 s of 0.5
        float y = arm.LocalPosition.Y;
        float pitch = Mathx.Angle(Quaternion.Identity, arm.LocalRotation);
        // Halfway between heights 1 and 2, and between 0 and 80 degrees, is 1.5 and 40. The wide
        // ranges demand a real mixture without fixing the exact shape of the blend.
        Assert.InRange(y, 1.3f, 1.7f);
        Assert.InRange(pitch, 25f, 55f);
        host.Step(4);
        Assert.False(anim.IsInTransition());
        Assert.Equal("high", anim.GetCurrentState().Name);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);
        Assert.Equal(80f, Mathx.Angle(Quaternion.Identity, arm.LocalRotation), 1);
    }

    [Fact]
    public void InterruptingAFadeContinuesFromTheShownPose()
    {
        var c = new AnimatorController("i").AddBool("Up").AddTrigger("Die");
        var low = c.AddState("low", Hold("low", 0f));
        var high = c.AddState("high", Hold("high", 1f));
        var die = c.AddState("die", Hold("die", -1f, loop: false));
        c.AddTransition(low, high, 0.5f).WhenTrue("Up");
        c.AddAnyStateTransition(die, 0.5f).WhenTrigger("Die");
        var (host, anim, arm, _) = Rig(c);
        using var _h = host;
        host.Step();
        anim.SetBool("Up", true);
        // The first of the five frames starts the fade at weight 0 and the other four cover 0.25
        // of its 0.5 seconds.
        host.Step(5);                          // halfway to high: y 1.5
        float shown = arm.LocalPosition.Y;
        anim.SetTrigger("Die");
        host.Step();                           // the fade to die starts from the shown pose
        // A fade that started from low or high instead of the mixed pose would jump here to height
        // 1 or 2.
        Assert.Equal(shown, arm.LocalPosition.Y, 3);
        Assert.Equal("die", anim.GetNextState().Name);
        // Eight frames complete the 0.5 second fade, leaving the arm at its rest height 1 plus the
        // lift of -1.
        host.Step(8);
        Assert.Equal("die", anim.GetCurrentState().Name);
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void NormalizedTimePassesOneOnALoopAndClampsOnAHeldClip()
    {
        var c = new AnimatorController("n").AddBool("Go");
        var loop = c.AddState("loop", new AnimationClip("l", 1f, loop: true).Move("Body/Arm", 0, Vector3.Zero).Move("Body/Arm", 1, Vector3.UnitY));
        var once = c.AddState("once", new AnimationClip("o", 1f, loop: false).Move("Body/Arm", 0, Vector3.Zero).Move("Body/Arm", 1, Vector3.UnitY), speed: 2f);
        c.AddTransition(loop, once, 0f).WhenTrue("Go");
        var (host, anim, arm, _) = Rig(c);
        using var _h = host;
        host.Step(24);
        // 24 frames are 1.5 passes. The whole part counts finished passes and the fraction is the
        // place in the current one, so the value is not wrapped to 0.5.
        Assert.Equal(1.5f, anim.GetCurrentState().NormalizedTime, 4);
        Assert.True(anim.GetCurrentState().Loop);
        Assert.InRange(arm.LocalPosition.Y, 1.3f, 1.7f); // halfway through the second pass
        anim.SetBool("Go", true);
        // This frame only takes the transition, and the new state starts from 0, so the next four
        // frames alone account for the 0.5 checked below.
        host.Step();
        host.Step(4);                                    // 0.25 s at speed 2 = 0.5
        Assert.Equal(0.5f, anim.GetCurrentState().NormalizedTime, 4);
        // Would add 2.5 at speed 2, but a clip that does not loop stops at 1.
        host.Step(20);
        Assert.Equal(1f, anim.GetCurrentState().NormalizedTime, 4);
        Assert.Equal(2f, arm.LocalPosition.Y, 4);       // held on the last key
    }

    [Fact]
    public void EventsFireOncePerPassAtTheirTime()
    {
        var clip = Hold("walk", 0f, length: 1f).AddEvent(new AnimationEvent(0.5f, "Footstep") { StringParameter = "left" }).AddEvent(0f, "Ping");
        var once = Hold("once", 0f, length: 1f, loop: false).AddEvent(0.25f, "Ping");
        var c = new AnimatorController("ev").AddTrigger("Stop");
        var walk = c.AddState("walk", clip);
        var stop = c.AddState("stop", once);
        c.AddTransition(walk, stop, 0f).WhenTrigger("Stop");
        var (host, anim, _, probe) = Rig(c);
        using var _h = host;
        var seen = new List<(string fn, float at)>();
        // Notes the state's time at the moment an event fires, so the test can check when it
        // happened as well as how often.
        anim.EventFired += e => seen.Add((e.Event.Function, e.Animator.GetCurrentState().NormalizedTime));
        host.Step(51);                                   // 3.1875 passes
        // Footstep at 0.5 is crossed at 0.5, 1.5 and 2.5 within 3.1875 passes.
        Assert.Equal(3, probe.Calls.Count(x => x == "step:left"));
        Assert.Equal(4, probe.Calls.Count(x => x == "ping")); // on entry and at 1, 2, 3
        // Taking off the whole passes leaves the place within the pass, so a firing at 2.5 also
        // gives 0.5.
        Assert.All(seen.Where(s => s.fn == "Footstep"), s => Assert.Equal(0.5f, s.at - MathF.Floor(s.at), 4));
        probe.Calls.Clear();
        anim.SetTrigger("Stop");
        host.Step(40);
        // 40 frames are 2.5 times the held clip's length, yet its event at 0.25 fires once, and
        // the looping clip that was left adds nothing more.
        Assert.Equal(new[] { "ping" }, probe.Calls);   // a held clip passes once
    }

    [Fact]
    public void PropertyTracksDriveComponentFields()
    {
        // Linear interpolation is chosen so that the values at half time are plain midpoints: (-8,
        // 2, 4) gives -4 and 1, and the weight going from 1 to 0 gives 0.5.
        var clip = new AnimationClip("kick", 1f, loop: false) { DefaultInterpolation = Interpolation.Linear }
            .SetVector("Probe", "Angles", 0f, Vector3.Zero).SetVector("Probe", "Angles", 1f, new Vector3(-8, 2, 4))
            .SetFloat(null, "Weight", 0f, 1f).SetFloat(null, "Weight", 1f, 0f);
        var c = new AnimatorController("p");
        c.AddState("kick", clip);
        var (host, _, _, probe) = Rig(c);
        using var _h = host;
        host.Step(8);
        Assert.Equal(-4f, probe.Angles.X, 3);
        Assert.Equal(1f, probe.Angles.Y, 3);
        Assert.Equal(0.5f, probe.Weight, 3);
        host.Step(20);
        // The clip has ended by now, so the fields must hold the last key exactly, without
        // tolerance.
        Assert.Equal(new Vector3(-8, 2, 4), probe.Angles);
        Assert.Equal(0f, probe.Weight);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheAnimatorUnlessItRunsOnRealTime()
    {
        var c = new AnimatorController("f");
        c.AddState("a", new AnimationClip("a", 1f, loop: true).Move("Body/Arm", 0, Vector3.Zero).Move("Body/Arm", 1, Vector3.UnitY).AddEvent(0.5f, "Ping"));
        var (host, anim, arm, probe) = Rig(c);
        using var _h = host;
        host.Step(4);
        float t = anim.GetCurrentState().NormalizedTime;
        var pose = arm.LocalPosition;
        host.World.Clock.TimeScale = 0f;
        // Long enough to pass the event at 0.5 several times if the clock still moved the clip, so
        // both the unchanged time and the empty call list mean something.
        host.Step(30);
        Assert.Equal(t, anim.GetCurrentState().NormalizedTime);
        Assert.Equal(pose, arm.LocalPosition);
        Assert.Empty(probe.Calls);
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step(8);
        // Only the 8 frames since the switch count: 0.25 becomes 0.75. The 30 frozen frames are
        // not caught up, and the event at 0.5 is crossed once.
        Assert.Equal(t + 0.5f, anim.GetCurrentState().NormalizedTime, 4);
        Assert.Equal(new[] { "ping" }, probe.Calls);
    }

    [Fact]
    public void UnknownOrMistypedParameterLogsOnceAndDoesNothing()
    {
        var (host, anim, _, _) = Rig(Zombie());
        using var _h = host;
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        host.Step();
        anim.SetBool("IsRun", true);
        anim.SetBool("IsRun", true);
        // IsWalk exists but is a bool. Were the integer 1 taken as true, the machine would go to
        // walk, which the check for idle below rules out.
        anim.SetInteger("IsWalk", 1);
        anim.SetInteger("IsWalk", 1);
        Assert.False(anim.GetBool("IsRun"));
        host.Step(2);
        Assert.Equal("idle", anim.GetCurrentState().Name);
        var lines = host.World.Logger.Captured;
        // Three calls name "IsRun", two sets and one get, and together they may log only one line.
        // This keeps a mistake repeated every frame from flooding the log.
        Assert.Single(lines, l => l.Contains("\"IsRun\""));
        Assert.Single(lines, l => l.Contains("\"IsWalk\""));
    }

    [Fact]
    public void InvalidControllerIsReportedAndLeavesTheObjectAlone()
    {
        var c = new AnimatorController("bad").AddBool("IsWalk");
        var a = c.AddState("a", Hold("a", 5f));
        // Holds two mistakes at once: an integer comparison on a bool parameter and a condition on
        // a parameter that was never added.
        c.AddTransition(a, a, 0f).WhenEquals("IsWalk", 1).WhenTrue("Missing");
        var (host, anim, arm, _) = Rig(c);
        using var _h = host;
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        host.Step(3);
        // The clip would lift the arm to 6, so the rest height of 1 shows that nothing of the
        // controller was played.
        Assert.Equal(1f, arm.LocalPosition.Y);
        // Both mistakes must share a single line, and three frames must not repeat it.
        var line = Assert.Single(host.World.Logger.Captured);
        Assert.Contains("\"Missing\"", line);
        Assert.Contains("does not fit bool parameter \"IsWalk\"", line);
    }
}
