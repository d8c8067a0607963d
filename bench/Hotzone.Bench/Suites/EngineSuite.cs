/*
 * Each case builds its own headless host with a fixed 1/60 s step, fills it with behaviours,
 * routines or both, and passes a single host step to Measure as the action to time or to count
 * bytes for. The host is disposed before the next case starts, so no case steps another's objects.
 * Routines does the filling for the routine cases and checks that the routines really wait before
 * anything is measured.
 */
using System.Collections;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Bench.Suites;

/// <summary>
/// The frame loop itself: dispatch of 10,000 behaviours with an empty frame step, 10,000 routines waiting
/// (in long timed waits, resuming every frame, cycling through short timed waits), and the bytes the loop allocates per steady-state frame.
/// </summary>
public sealed class EngineSuite : IBenchSuite
{
    public string Name => "engine";

    /// <summary>
    /// The figure names spell out 10k, so changing this value means renaming them too.
    /// </summary>
    const int Count = 10_000;

    sealed class Empty : Component
    {
        protected internal override void OnUpdate() { }
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// At 60 steps a second the wait lasts 60 million frames, far beyond any run here, so these
        /// routines stay waiting. The wait object is created once and yielded again, which keeps
        /// the loop from allocating one per pass.
        /// </summary>
        public static IEnumerator Long()
        {
            var wait = Wait.Seconds(1e6f);
            while (true) yield return wait;
        }

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public static IEnumerator Cycling(float seconds)
        {
            var wait = Wait.Seconds(seconds);
            while (true) yield return wait;
        }
    }

    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(1f / 60f, seed: 1, logger: new Logger { ToStandardOutput = false });
        // Set so that a component error surfaces instead of leaving a benchmark to time a broken
        // frame.
        host.World.ThrowOnComponentError = true;
        return host;
    }

    public void Run(BenchReport report)
    {
        using (var host = NewHost())
        {
            host.LoadScene("behaviours", scene =>
            {
                for (int i = 0; i < Count; i++) new GameObject("b" + i, scene).AddComponent<Empty>();
            });
            host.Step(10);
            // The median of 201 single steps, after warm-up rounds of 2000 steps each.
            report.Add("engine.behaviours_10k.frame", Measure.MedianMs(() => host.Step(), 201, 2000), "ms");
        }

        using (var host = NewHost())
        {
            Routines(host, Count, 0, 0);
            report.Add("engine.routines_10k_waiting.frame", Measure.MedianMs(() => host.Step(), 201, 2000), "ms");
        }

        using (var host = NewHost())
        {
            Routines(host, 0, Count, 0);
            report.Add("engine.routines_10k_every_frame.frame", Measure.MedianMs(() => host.Step(), 201, 2000), "ms");
        }

        using (var host = NewHost())
        {
            Routines(host, 0, 0, Count);
            report.Add("engine.routines_10k_timed.frame", Measure.MedianMs(() => host.Step(), 201, 2000), "ms");
        }

        using (var host = NewHost())
        {
            host.LoadScene("mixed", scene =>
            {
                for (int i = 0; i < Count; i++) new GameObject("b" + i, scene).AddComponent<Empty>();
            });
            // Together with the behaviours this makes 12,000 routines: 10,000 long, 1,000 every
            // frame and 1,000 cycling.
            Routines(host, Count, Count / 10, Count / 10, additive: true);
            host.Step(120); // let every timed wait cycle through the queue at least once
            report.Add("engine.steady_frame.alloc", Measure.BytesPerCall(() => host.Step(), 600), "bytes");
        }
    }

    /// <summary>Starts routines on one holder: long waits, every-frame resumes, and short timed waits that cycle.</summary>
    static void Routines(HeadlessHost host, int waiting, int everyFrame, int cycling, bool additive = false)
    {
        // Assigned inside the scene callback when a scene is loaded, so LoadScene must have run it
        // before the loops below use the holder.
        Component holder = null!;
        if (!additive) host.LoadScene("routines", scene => holder = new GameObject("holder", scene).AddComponent<Waiter>());
        else holder = new GameObject("holder").AddComponent<Waiter>();
        for (int i = 0; i < waiting; i++) holder.StartRoutine(Waiter.Long());
        for (int i = 0; i < everyFrame; i++) holder.StartRoutine(Waiter.EveryFrame());
        // Waits run from 0.05 to 0.099 s, about 3 to 6 frames, so the resumes spread over frames
        // rather than all falling on one.
        for (int i = 0; i < cycling; i++) holder.StartRoutine(Waiter.Cycling(0.05f + 0.001f * (i % 50)));
        host.Step(10);
        int expected = waiting + everyFrame + cycling;
        // Guards the figures: if routines had ended or never started, the frame would look cheaper
        // than the named load.
        if (host.World.Routines.WaitingCount < expected)
            throw new InvalidOperationException($"only {host.World.Routines.WaitingCount} of {expected} routines are waiting");
    }
}
