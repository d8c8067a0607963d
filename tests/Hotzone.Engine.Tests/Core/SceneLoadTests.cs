/*
 * Exercises scene loading on a headless host: a load built over several frames, one that fails,
 * re-parenting across scenes, a reload, the choice between name and build index, and a scene read
 * from a file. A test registers scenes as build callbacks or build entries, starts a load, then
 * steps the host, because an unfinished asynchronous load moves on while frames run. The static
 * SceneLoading and GameObject.Find calls take no world, so the host is created before they are
 * used. Objects from a replaced scene stay referenced in locals, which lets a test tell them from
 * new objects of the same name.
 */
using System.Collections;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Counts frames through a routine, so a frozen Ticks value shows that the routine stopped with
    /// its scene.
    /// </summary>
    sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void OnStart() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            // The loop has no exit of its own: Ticks can stop rising only when the engine no
            // longer resumes the routine.
            while (true) { Ticks++; yield return null; }
        }
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Static, so it sums over instances and outlives a host; a test has to zero it before the
        /// load it measures.
        /// </summary>
        public static int Created;
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void AsyncLoadRisesToPointNineThenSwapsAtEndOfFrameKeepingSurvivors()
    {
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        // Ten a frame is well under the 35 probes registered below, so the load spans frames and
        // its progress can be sampled in between.
        host.World.Scenes.BuildBudgetPerFrame = 10;
        host.World.Logger.ToStandardOutput = false;
        // Capture starts before the load, since the line checked at the end is written while
        // frames run.
        host.World.Logger.StartCapture();
        Ticker? oldTicker = null;
        GameObject? survivor = null;
        host.LoadScene("first", scene =>
        {
            oldTicker = new GameObject("old", scene).AddComponent<Ticker>();
            survivor = new GameObject("ads", scene);
        }, 0);
        // Taken out of scene "first" before the second load starts; otherwise it would be unloaded
        // together with "old".
        EngineObject.SurviveLoads(survivor!);
        var proto = new GameObject("crate", null);
        host.World.Scenes.RegisterCodeScene("second", scene =>
        {
            for (int i = 0; i < 35; i++) new GameObject($"n{i}", scene).AddComponent<Probe>();
            // copies and new objects made while the scene builds belong to it, not to the scene it replaces
            EngineObject.Instantiate(proto);
            _ = new GameObject("made-while-building");
        }, 1);
        // The routine has to be running before the load, or the later check that it stopped would
        // prove nothing.
        host.Step(2);
        Assert.True(oldTicker!.Ticks > 0);

        Probe.Created = 0;
        var op = SceneLoading.LoadAsync(1);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            // Asserted before each step, so the old scene must stay active through the whole build
            // and give way only in the step that completes the operation.
            Assert.Equal("first", SceneLoading.ActiveSceneName);
            host.Step();
            seen.Add(op.Progress);
            // Bounds the loop: a load that never completes fails here at the hundredth sample
            // instead of hanging the run.
            Assert.True(seen.Count < 100);
        }
        Assert.Equal("second", SceneLoading.ActiveSceneName);
        Assert.Single(host.World.Logger.Captured, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Scene ""second"" \(build index 1\) loaded in \d+\.\d{3} s\.$"));
        Assert.Equal(1f, op.Progress);
        // The last sample comes from the step that finished the load and reads 1, so the one
        // before it shows progress held at 0.9 until the swap.
        Assert.Equal(0.9f, seen[^2], 3);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(35, Probe.Created);
        Assert.True(GameObject.Find("crate(Clone)").Exists());
        Assert.True(GameObject.Find("made-while-building").Exists());
        // The C# reference is still set after the unload; Exists tells whether the engine object
        // behind it is alive.
        Assert.False(oldTicker.Exists());
        Assert.True(survivor.Exists());
        Assert.Same(survivor, GameObject.Find("ads"));
        // The field of a destroyed component can still be read, and three more frames must leave
        // it unchanged.
        int ticks = oldTicker.Ticks;
        host.Step(3);
        Assert.Equal(ticks, oldTicker.Ticks);
    }

    [Fact]
    public void UnknownSceneFailsAndTheCurrentSceneStays()
    {
        using var host = new HeadlessHost();
        host.World.Logger.ToStandardOutput = false;
        host.World.Logger.StartCapture();
        host.LoadScene("only", scene => _ = new GameObject("x", scene), 0);
        var op = SceneLoading.LoadAsync(7);
        // No frame has run yet: an unknown build index completes the operation at once, with Error
        // set instead of a scene change.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        host.Step();
        Assert.Equal("only", SceneLoading.ActiveSceneName);
        Assert.Contains(host.World.Logger.Captured, l => l.Contains("build index 7"));
    }

    [Fact]
    public void ReParentingMovesTheTreeIntoTheNewParentsScene()
    {
        using var host = new HeadlessHost();
        GameObject? keeper = null, item = null, stage = null;
        host.LoadScene("first", scene =>
        {
            keeper = new GameObject("keeper", scene);
            item = new GameObject("item", scene);
            // "part" is never re-parented itself later on, so finding it in the persistent scene
            // shows that a move carries the whole subtree.
            new GameObject("part", scene).Transform.SetParent(item.Transform, false);
            stage = new GameObject("stage", scene);
        }, 0);
        host.World.Scenes.RegisterCodeScene("second", scene => _ = new GameObject("fresh", scene), 1);
        EngineObject.SurviveLoads(keeper!);
        var visitor = new GameObject("visitor", null);
        EngineObject.SurviveLoads(visitor);

        item!.Transform.SetParent(keeper!.Transform, false);        // into the scene that survives loads, with its child
        visitor.Transform.SetParent(stage!.Transform, false);       // out of it, into the scene that is unloaded
        Assert.Same(host.World.Scenes.Persistent, GameObject.Find("keeper/item/part")!.Scene);
        Assert.Same(stage.Scene, visitor.Scene);

        // LoadNow swaps scenes inside the call, so the results can be checked without stepping the
        // host.
        Assert.True(host.World.Scenes.LoadNow("second"));
        Assert.True(GameObject.Find("keeper/item/part").Exists());
        Assert.False(visitor.Exists());
    }

    [Fact]
    public void ReloadByNameBuildsTheSceneAfresh()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        host.LoadScene("play", scene => { builds++; _ = new GameObject("thing", scene); }, 1);
        // Kept from the first build: after the reload the name "thing" finds a new object, while
        // this reference must be dead.
        var first = GameObject.Find("thing");
        var op = SceneLoading.ReloadActive();
        while (!op.IsDone) host.Step();
        // One run of the callback for the initial load and one for the reload.
        Assert.Equal(2, builds);
        Assert.False(first.Exists());
        Assert.True(GameObject.Find("thing").Exists());
    }

    // A scene may be named like a number: a load by name loads that scene; scripts and the command line read a
    // number as a build index.
    [Theory]
    [InlineData("2", false, "2")]
    [InlineData("2", true, "other")]
    [InlineData("other", true, "other")]
    public void ALoadByNameLoadsByNameEvenWhenTheNameLooksLikeANumber(string asked, bool nameOrIndex, string loaded)
    {
        // Scene "2" has build index 1 and "other" has index 2, so the text "2" is ambiguous on
        // purpose: as a name it gives "2", as an index it gives "other".
        using var host = new HeadlessHost();
        host.LoadScene("start", scene => _ = new GameObject("x", scene), 0);
        host.World.Scenes.RegisterCodeScene("2", scene => _ = new GameObject("y", scene), 1);
        host.World.Scenes.RegisterCodeScene("other", scene => _ = new GameObject("z", scene), 2);
        var op = nameOrIndex ? host.World.Scenes.LoadNameOrIndexAsync(asked) : SceneLoading.LoadAsync(asked);
        while (!op.IsDone) host.Step();
        Assert.Null(op.Error);
        Assert.Equal(loaded, SceneLoading.ActiveSceneName);
    }

    /// <summary>A file loader that takes its time reading, as a slow or busy machine does.</summary>
    sealed class SlowFiles(int millis) : ISceneFileLoader
    {
        public IPreparedScene Prepare(string path)
        {
            Thread.Sleep(millis);
            return new Marked();
        }

        sealed class Marked : IPreparedScene
        {
            /// <summary>
            /// Returning 1 reports the build as complete after a single step, so the time this load
            /// takes is the time spent in Prepare.
            /// </summary>
            public float BuildStep(Scene scene, int budget)
            {
                _ = new GameObject("Loaded", scene);
                return 1f;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAFixedStepAFileLoadTakesTheSameFramesHoweverSlowTheFileIs(bool waitForFiles)
    {
        using var host = new HeadlessHost();
        host.World.WaitForWorkers = waitForFiles;
        host.World.Scenes.FileLoader = new SlowFiles(150);
        // "start" has no path and gets its content from the code scene registered next; "slow" has
        // one and goes through FileLoader.
        host.World.Scenes.SetBuildList([new BuildEntry(0, "start", null), new BuildEntry(1, "slow", "slow.json")]);
        host.World.Scenes.RegisterCodeScene("start", _ => { }, 0);
        Assert.True(host.World.Scenes.LoadNow("start"));
        var op = host.World.Scenes.LoadAsync(1);
        // Two headless frames take far less than the 150 ms read. A world that waits for its
        // workers has finished the load by then; one that does not is still in "start".
        host.Step(2);
        Assert.Equal(waitForFiles, op.IsDone);
        Assert.Equal(waitForFiles ? "slow" : "start", host.ActiveScene.Name);
        Assert.Equal(waitForFiles, GameObject.Find("Loaded") is not null);
    }
}
