/*
 * Tests routines, which are enumerators the engine resumes over time, and delayed calls made by
 * method name; a component owns both. Most tests take a host and a Runner from Make, start work on
 * the Runner, step the clock and compare its log or call count. Frames last 0.1 s, and the stepped
 * times are chosen to end before or after the moment something is due. Time.TimeScale is static,
 * so a test that sets it to 0 sets it back to 1 further on. Later tests cover reuse of ended
 * handles, allocations, and calls whose object is destroyed in the same frame.
 */
using System.Collections;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public int Calls;

        public IEnumerator WaitGame(float s, string tag)
        {
            yield return Wait.Seconds(s);
            Log.Add(tag);
        }

        public IEnumerator WaitReal(float s, string tag)
        {
            yield return Wait.RealSeconds(s);
            Log.Add(tag);
        }

        /// <summary>
        /// Yields the handle of a second routine on the same component, so the end is logged only
        /// once that one has finished.
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            yield return StartRoutine(WaitGame(0.5f, "inner-done"));
            Log.Add("outer-end");
        }

        public IEnumerator AwaitShared(Routine shared, string tag)
        {
            yield return shared;
            Log.Add(tag);
        }

        /// <summary>
        /// The length counts as it stands at each yield: whatever the caller passed is overwritten
        /// with 0.5 s for the first wait and 1 s for the second.
        /// </summary>
        public IEnumerator ReusedWait(WaitSeconds wait)
        {
            wait.Seconds = 0.5f;
            yield return wait;
            Log.Add("first");
            wait.Seconds = 1f;
            yield return wait;
            Log.Add("second");
        }

        /// <summary>
        /// Never ends by itself; a test has to stop it or deactivate its object.
        /// </summary>
        public IEnumerator Ticker()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        public void Ping() => Calls++;
    }

    /// <summary>
    /// Steps once before returning, so the runner's first frame is already over when a test begins.
    /// The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, Runner runner) Make()
    {
        var host = new HeadlessHost(0.1f);
        host.World.ThrowOnComponentError = true;
        Runner? r = null;
        host.LoadScene("s", scene => r = new GameObject("runner", scene).AddComponent<Runner>());
        host.Step();
        return (host, r!);
    }

    [Fact]
    public void GameTimeWaitHoldsAtTimeScaleZeroWhileRealTimeWaitGoesOn()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.WaitGame(2f, "game"));
        r.StartRoutine(r.WaitReal(2f, "real"));
        Time.TimeScale = 0f;
        // These 3 s pass the real-time wait but use up none of the game-time wait, which still
        // needs its full 2 s afterwards: 1.9 s are too few, 0.2 s more complete it.
        host.StepSeconds(3f);
        Assert.Equal(new[] { "real" }, r.Log);
        Time.TimeScale = 1f;
        host.StepSeconds(1.9f);
        Assert.Equal(new[] { "real" }, r.Log);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "real", "game" }, r.Log);
    }

    [Fact]
    public void AwaitingARoutineResumesWhenItEnds()
    {
        var (host, r) = Make();
        using var _ = host;
        var outer = r.StartRoutine(r.Outer());
        // StartRoutine runs the body up to its first yield at once, before any step.
        Assert.Equal(new[] { "outer-begin" }, r.Log);
        host.StepSeconds(0.3f);
        Assert.True(outer.IsRunning);
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "outer-begin", "inner-done", "outer-end" }, r.Log);
        Assert.False(outer.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryRoutineAwaitingOneResumesInTurnWhenItEndsOrIsStopped(bool stop)
    {
        var (host, r) = Make();
        using var _ = host;
        var shared = r.StartRoutine(r.WaitGame(1f, "shared"));
        var waiters = new[] { "a", "b", "c" }.Select(tag => r.StartRoutine(r.AwaitShared(shared, tag))).ToList();
        host.StepSeconds(0.5f);
        Assert.Empty(r.Log);
        // Stopping resumes the waiters immediately, without a step, and the shared routine never
        // logs its own tag; left to run out, it logs first.
        if (stop) r.StopRoutine(shared);
        else host.StepSeconds(0.6f);
        Assert.Equal(stop ? new[] { "a", "b", "c" } : new[] { "shared", "a", "b", "c" }, r.Log);
        Assert.All(waiters, w => Assert.False(w.IsRunning));
    }

    [Fact]
    public void AWaitObjectYieldedAgainWaitsItsNewLength()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.ReusedWait(Wait.Seconds(5f)));
        // Counted from the start, 0.6 s pass the first wait of 0.5 s. The second then lasts 1 s,
        // so 1.4 s in total fall short of its end and 1.7 s pass it.
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "first" }, r.Log);
        host.StepSeconds(0.8f);
        Assert.Equal(new[] { "first" }, r.Log);
        host.StepSeconds(0.3f);
        Assert.Equal(new[] { "first", "second" }, r.Log);
    }

    [Fact]
    public void StopByNameStopsOnlyThoseStartedUnderIt()
    {
        var (host, r) = Make();
        using var _ = host;
        // Started by method name, so it can be stopped under that name; the second routine has a
        // name of its own and must run on.
        r.StartRoutine(nameof(Runner.Ticker));
        var other = r.StartRoutine(r.WaitGame(0.2f, "other"), "other");
        host.Step(2);
        r.StopRoutine(nameof(Runner.Ticker));
        // Counted after the stop, so the five steps that follow may not add a tick.
        int ticks = r.Log.Count(l => l == "tick");
        host.Step(5);
        Assert.Equal(ticks, r.Log.Count(l => l == "tick"));
        Assert.Contains("other", r.Log);
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void DelayedCallRunsInGameTimeOnADisabledComponentWhileItsObjectExists()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Invoke(nameof(Runner.Ping), 1f);
        // Disabling the component does not drop the pending call. Time scale 0 only holds it, and
        // it runs after 1 s of game time.
        r.Enabled = false;
        Time.TimeScale = 0f;
        host.StepSeconds(2f);
        Assert.Equal(0, r.Calls);
        Time.TimeScale = 1f;
        host.StepSeconds(1.05f);
        Assert.Equal(1, r.Calls);

        r.Invoke(nameof(Runner.Ping), 0.5f);
        // The object goes well before the 0.5 s are up, so this second call is dropped and the
        // count stays at 1.
        EngineObject.Destroy(r.GameObject);
        host.StepSeconds(1f);
        Assert.Equal(1, r.Calls);
    }

    /// <summary>
    /// A world's first delayed calls, forty waiting at once (a crowd of melee enemies each with its strike pending),
    /// allocate nothing: the calls and the queue's room are made with the world, not when play first needs them.
    /// </summary>
    [Fact]
    public void AWorldsFirstFortyPendingCallsAllocateNothing()
    {
        // Measured here and not through Allocations.Least, because each round needs a new world
        // whose creation must stay outside the measured span.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var (host, r) = Make();
            using var _ = host;
            r.Invoke(nameof(Runner.Ping), 0f);   // binds the method, once per type and name
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The delays run from 0.5 s to 0.89 s, so all forty wait together and 1.2 s of steps
            // run every one. With the binding call before them that makes 41.
            for (int i = 0; i < 40; i++) r.Invoke(nameof(Runner.Ping), 0.5f + 0.01f * i);
            host.StepSeconds(1.2f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(41, r.Calls);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void CancelledCallsNeverRunAndLaterCallsKeepTheirOwnTime()
    {
        var (host, r) = Make();
        using var _ = host;
        r.Invoke(nameof(Runner.Ping), 0.5f);
        r.Invoke(nameof(Runner.Ping), 0.6f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // One cancel by name takes back both pending calls.
        r.CancelInvoke(nameof(Runner.Ping));
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
        // scheduled while the cancelled ones still wait in the queue
        r.Invoke(nameof(Runner.Ping), 2f);
        // 1.5 s pass the due times of the cancelled calls but not the 2 s of the new one, so any
        // count here would come from a cancelled call.
        host.StepSeconds(1.5f);
        Assert.Equal(0, r.Calls);
        host.StepSeconds(0.6f);
        Assert.Equal(1, r.Calls);
        // one after another, many times over
        for (int i = 0; i < 5; i++) r.Invoke(nameof(Runner.Ping), 0.1f * i);
        host.StepSeconds(0.45f);
        // Delays of 0 to 0.4 s are all over after 0.45 s: five calls on top of the earlier one.
        Assert.Equal(6, r.Calls);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
    }

    [Fact]
    public void RoutinesEndWithTheirObjectsDeactivation()
    {
        var (host, r) = Make();
        using var _ = host;
        var tick = r.StartRoutine(r.Ticker());
        host.Step(2);
        r.GameObject.SetActive(false);
        // Deactivation ends the routine at once, and activating the object again below does not
        // bring it back.
        Assert.False(tick.IsRunning);
        int n = r.Log.Count;
        r.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(n, r.Log.Count);
    }

    [Fact]
    public void ZeroOrNegativeWaitEndsOnTheNextFrame()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartRoutine(r.WaitGame(-1f, "neg"));
        r.StartRoutine(r.WaitGame(0f, "zero"));
        // Even a wait of zero or less gives up the current frame; the next step ends both, in the
        // order they were started.
        Assert.Empty(r.Log);
        host.Step();
        Assert.Equal(new[] { "neg", "zero" }, r.Log);
    }

    /// <summary>A routine body that can be run again: logs its tag once a frame for a number of frames.</summary>
    sealed class Steps(List<string> log) : IEnumerator
    {
        string tag = "";
        int left;

        /// <summary>
        /// Rearms the same instance so that a finished body can run again without a new object, and
        /// returns it for passing straight to StartRoutine.
        /// </summary>
        public Steps Set(string tag, int frames)
        {
            this.tag = tag;
            left = frames;
            return this;
        }

        /// <summary>
        /// A null makes the routine wait for the next frame between two moves.
        /// </summary>
        public object? Current => null;

        public bool MoveNext()
        {
            // With 2 frames set, two calls log and the third ends the routine. The count goes on
            // falling after that, so Set is needed before another run.
            if (left-- <= 0) return false;
            log.Add(tag);
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // A handle restarted under a new body: once a frame even when restarted in the frame its old run was due; a handle
    // still running, or another component's, stays with its own run and the start gets a new one.
    [Fact]
    public void ARoutineRestartedUnderAnEndedHandleRunsOnceAFrameAndLeavesRunningHandlesAlone()
    {
        var (host, r) = Make();
        using var _ = host;
        var first = r.StartRoutine(new Steps(r.Log).Set("a", 10), "steps");
        host.Step();
        r.StopRoutine(first);   // its next-frame entry is still queued
        var again = r.StartRoutine(first, new Steps(r.Log).Set("b", 10), "steps");
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        // The restart has already logged one b on its own, so the log is emptied to count only the
        // three steps.
        r.Log.Clear();
        host.Step(3);
        Assert.Equal(new[] { "b", "b", "b" }, r.Log);
        r.StopRoutine("steps");
        Assert.False(again.IsRunning);

        var running = r.StartRoutine(new Steps(r.Log).Set("c", 10));
        var fresh = r.StartRoutine(running, new Steps(r.Log).Set("d", 10));
        var other = new GameObject("other", r.GameObject.Scene).AddComponent<Runner>();
        // The handle has ended but belongs to the first runner, so the other component must return
        // a new one and leave this one stopped.
        var foreign = other.StartRoutine(again, new Steps(r.Log).Set("e", 10));
        Assert.NotSame(running, fresh);
        Assert.NotSame(again, foreign);
        Assert.False(again.IsRunning);
        r.Log.Clear();
        host.Step();
        // Sorted, because the order between the two components does not matter here.
        Assert.Equal(new[] { "c", "d", "e" }, r.Log.Order());
    }

    /// <summary>A routine started again and again under its ended handle, with its body reused, allocates nothing.</summary>
    [Fact]
    public void RestartingAnEndedRoutineWithAReusedBodyAllocatesNothing()
    {
        var (host, r) = Make();
        using var _ = host;
        // Room is made beforehand so that a growing list is not counted as an allocation of the
        // routine.
        r.Log.Capacity = 16;
        var body = new Steps(r.Log);
        var handle = r.StartRoutine(body.Set("x", 2), "steps");
        // The first run has to be over before measuring: it logs at the start and in the first
        // step, and ends in the second.
        host.Step(3);
        Assert.Equal(0, Allocations.Least(() =>
        {
            r.Log.Clear();
            handle = r.StartRoutine(handle, body.Set("x", 2), "steps");
            host.Step(3);
        }));
        Assert.Equal(new[] { "x", "x" }, r.Log);
    }

    /// <summary>
    /// What is destroyed and how: the object, its parent or just the component from within the
    /// frame step, or the object through a delayed destroy due together with the call or 0.25 s
    /// after it.
    /// </summary>
    public enum Going { Object, Parent, Component, DelayedDueNow, DelayedLater }

    /// <summary>Destroys in its frame step once the clock reaches <see cref="At"/>: before that frame's delayed calls run.</summary>
    sealed class Killer : Component
    {
        public double At = double.MaxValue;
        public Action? Act;

        protected internal override void OnUpdate()
        {
            // Acts only once, since Act is cleared after it has run; with no Act set the component
            // does nothing.
            if (Time.NowPrecise < At || Act is null) return;
            Act();
            Act = null;
        }
    }

    // The call falls due in the very frame whose frame step destroys its object: the object goes at the end of that
    // frame, but its delayed call must not run any more. A destruction still to come leaves the call alone.
    [Theory]
    [InlineData(Going.Object, 0)]
    [InlineData(Going.Parent, 0)]
    [InlineData(Going.Component, 0)]
    [InlineData(Going.DelayedDueNow, 0)]
    [InlineData(Going.DelayedLater, 1)]
    public void ADelayedCallDoesNotRunOnceItsObjectIsDestroyedEarlierInItsFrame(Going going, int calls)
    {
        using var host = new HeadlessHost(0.1f);
        host.World.ThrowOnComponentError = true;
        Runner r = null!;
        Killer k = null!;
        host.LoadScene("s", scene =>
        {
            var parent = new GameObject("parent", scene);
            var child = new GameObject("runner", scene);
            child.Transform.SetParent(parent.Transform, false);
            r = child.AddComponent<Runner>();
            k = new GameObject("killer", scene).AddComponent<Killer>();
        });
        host.Step();
        const float delay = 0.3f;
        // The killer and the delayed call are set to the same moment, 0.3 s ahead, so both fall
        // into one frame.
        k.At = Time.NowPrecise + delay;
        r.Invoke(nameof(Runner.Ping), delay);
        switch (going)
        {
            case Going.Object: k.Act = () => EngineObject.Destroy(r.GameObject); break;
            case Going.Parent: k.Act = () => EngineObject.Destroy(r.Transform.Parent!.GameObject); break;
            case Going.Component: k.Act = () => EngineObject.Destroy(r); break;
            // The two delayed cases leave the killer without an Act and rely on the destroy's own
            // delay.
            case Going.DelayedDueNow: EngineObject.Destroy(r.GameObject, delay); break;
            case Going.DelayedLater: EngineObject.Destroy(r.GameObject, delay + 0.25f); break;
        }
        host.StepSeconds(0.2f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // This reaches 0.9 s, past the call at 0.3 s and the latest destroy at 0.55 s, so the
        // runner is gone in all five cases and only the call count differs.
        host.StepSeconds(0.7f);
        Assert.Equal(calls, r.Calls);
        Assert.False(r.Exists());
    }
}
