/*
 * Checks how a scene gets from JSON files into the running world: reading with progress, building
 * over several frames, and the swap to the finished scene. The load tests give a HeadlessHost its
 * scenes, from a TempContent folder or from the HeldLoader stub, start LoadAsync, and call
 * host.Step until the operation is done while watching op.Progress. Their checks rest on fixed
 * shares of the bar: up to 0.9 * 0.3 = 0.27 for reading, from there to 0.9 for building, and 1
 * once the scene is swapped in. The first and last tests use no host, as they only read or
 * validate files.
 */
using System.Text;
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Rendering;
using Hotzone.Engine.Scenes;

namespace Hotzone.Engine.Tests.Scenes;

public class SceneContentTests
{
    /// <summary>
    /// Builds a scene with one SfTicker object followed by count crates, so ManyObjects(40) has 41
    /// roots and its last crate is Crate39. Every entry ends with a comma, the last one too, so
    /// these tests also rely on the reader accepting trailing commas.
    /// </summary>
    static string ManyObjects(int count)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        sb.Append("{ \"name\": \"Ticker\", \"components\": [ { \"type\": \"SfTicker\" } ] },\n");
        for (int i = 0; i < count; i++) sb.Append($"{{ \"name\": \"Crate{i}\", \"template\": \"templates/crate.json\", \"position\": [{i}, 0, 0] }},\n");
        return sb.Append("] }").ToString();
    }

    /// <summary>Reading a scene reports progress as each template file is read: the scene names four, one names a fifth.</summary>
    [Fact]
    public void PreparingAScenesFilesReportsProgressFileByFile()
    {
        // The scene names templates/a.json twice, and only a.json itself leads to d.json, so d
        // becomes known while the templates are being read.
        using var content = new TempContent()
            .Write("scenes/s.json", """
                { "objects": [ {"name": "a", "template": "templates/a.json"}, {"name": "b", "template": "templates/b.json"},
                  {"name": "c", "template": "templates/c.json"}, {"name": "a2", "template": "templates/a.json"} ] }
                """)
            .Write("templates/a.json", """{ "name": "A", "children": [ { "name": "Inner", "template": "templates/d.json" } ] }""")
            .Write("templates/b.json", """{ "name": "B" }""")
            .Write("templates/c.json", """{ "name": "C" }""")
            .Write("templates/d.json", """{ "name": "D" }""");
        var loader = new SceneFileLoader(content.Root);
        var seen = new List<float>();
        // Going from 5 expected steps to 6 must not pull the bar back: 4/5 = 0.8 is followed by
        // 5/6, about 0.83.
        loader.Prepare("scenes/s.json", seen.Add);
        // the scene file and four reads expected; d was not named by the scene, so the count stretches for it
        Assert.Equal(new[] { 1f / 5, 2f / 5, 3f / 5, 4f / 5, 5f / 6, 1f }, seen);
        seen.Clear();
        loader.Prepare("scenes/s.json", seen.Add);                    // the templates are read once per loader
        // With every template already held by the loader, only the scene file is left to read: one
        // report of 1/5, then straight to 1.
        Assert.Equal(new[] { 1f / 5, 1f }, seen);
    }

    /// <summary>
    /// A loader that stops halfway through its reading until the test releases it, so the test can
    /// look at the load at a known point instead of racing the worker.
    /// </summary>
    sealed class HeldLoader : ISceneFileLoader, IDisposable
    {
        /// <summary>
        /// Starts with no permits, so the Wait in Prepare blocks until the test calls Release once.
        /// </summary>
        public readonly SemaphoreSlim Release = new(0);
        public void Dispose() => Release.Dispose();
        /// <summary>
        /// Throws so that a load taking the overload without progress fails, rather than passing
        /// with nothing reported.
        /// </summary>
        public IPreparedScene Prepare(string path) => throw new InvalidOperationException("the loader with progress is used");
        public IPreparedScene Prepare(string path, Action<float> progress)
        {
            progress(0.5f);
            // The wait is bounded, so a test that fails before releasing does not hold the worker
            // forever.
            Release.Wait(TimeSpan.FromSeconds(180));
            progress(1f);
            // Parses real scene text, so after the release the load goes through the normal build
            // and ends with an object named Loaded.
            return SceneFiles.ParseScene("""{ "objects": [ { "name": "Loaded" } ] }""", path, Path.GetTempPath());
        }
    }

    [Fact]
    public void TheLoadsProgressFollowsTheFilesBeingReadBeforeAnythingIsBuilt()
    {
        using var host = new HeadlessHost();
        host.World.WaitForWorkers = false;                          // frames go on while the files are read, as on real time
        using var loader = new HeldLoader();
        host.World.Scenes.FileLoader = loader;
        host.World.Scenes.SetBuildList([new BuildEntry(0, "held", "scenes/held.json")]);
        var op = host.World.Scenes.LoadAsync(0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The report comes from the worker at a moment the test does not control, so this keeps
        // stepping frames until it shows up. The time limit turns a hang into a failed assertion.
        while (op.Progress == 0f && clock.Elapsed.TotalSeconds < 180) { host.Step(); Thread.Sleep(1); }
        Assert.True(op.Progress > 0f, $"the worker had reported no progress after {clock.Elapsed.TotalSeconds:0} s");
        // The loader reported 0.5 of its files, which gives 0.9 * 0.3 * 0.5 = 0.135 on the whole
        // bar.
        Assert.Equal(0.9f * 0.3f * 0.5f, op.Progress, 4);              // half the files read: half of the reading share
        Assert.False(op.IsDone);
        // Must come before the next loop, since the load cannot finish while the loader is held.
        loader.Release.Release();
        while (!op.IsDone && clock.Elapsed.TotalSeconds < 180) { host.Step(); Thread.Sleep(1); }
        Assert.True(op.IsDone, $"the load had not finished after {clock.Elapsed.TotalSeconds:0} s");
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("Loaded"));
    }

    /// <summary>
    /// Loads a big scene over a running one and records the progress after every frame. A ticker in
    /// each scene shows which of the two was running around the swap.
    /// </summary>
    [Fact]
    public void AsyncLoadReportsProgressToNineTenthsThenSwapsAtTheEndOfAFrame()
    {
        using var content = new TempContent()
            .Write("build.json", """{ "scenes": [ {"index": 0, "name": "start", "path": "scenes/start.json"}, {"index": 1, "name": "big", "path": "scenes/big.json"} ] }""")
            .Write("scenes/start.json", """{ "objects": [ { "name": "OldTicker", "components": [ { "type": "SfTicker" } ] } ] }""")
            .Write("scenes/big.json", ManyObjects(40))
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "MeshRenderer", "Mesh": "box" } ], "children": [ { "name": "Lid" } ] }""");
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        SceneFiles.Install(host.World, content.Root);
        Assert.True(host.World.Scenes.LoadNow("start"));
        var oldTicker = GameObject.Find("OldTicker")!.GetComponent<SfTicker>()!;
        // Small against the 41 root objects, so the build needs several frames; the check for at
        // least five progress values depends on that.
        host.World.Scenes.BuildBudgetPerFrame = 10;

        var op = host.World.Scenes.LoadAsync(1);
        // Lets the old scene's ticker look at the operation in each of its updates. Had the load
        // been done during one, SawLoadDone would stay true.
        oldTicker.LoadDone = () => op.IsDone;
        var progress = new List<float>();
        try
        {
            for (int i = 0; i < 5000 && !op.IsDone; i++)
            {
                // Checked before each step while the load is open: the old scene stays the active
                // one, and nothing of the half-built scene can be found by name.
                Assert.Equal("start", host.World.Scenes.ActiveName);
                Assert.Null(GameObject.Find("Ticker"));
                host.Step();
                progress.Add(op.Progress);
                // Below 0.27 the load is still reading, so the short sleep gives the worker time
                // rather than using up the 5000 rounds.
                if (op.Progress < 0.9f * 0.3f) Thread.Sleep(1); // the files are still being read on the worker
            }
        }
        finally { oldTicker.LoadDone = null; }

        Assert.True(op.IsDone, "the load did not finish");
        Assert.Null(op.Error);
        Assert.Equal(1f, progress[^1]);
        // Leaves out the frames at 0 and the final 1, keeping the values between. They must never
        // fall, and the last must be 0.9, the point the bar holds until the swap.
        var loading = progress.Where(p => p > 0f && p < 1f).ToList();
        Assert.True(loading.Count >= 5, $"built in too few steps: {string.Join(", ", progress)}");
        Assert.Equal(loading.Order(), loading);
        Assert.True(loading.All(p => p <= 0.9f));
        Assert.Equal(0.9f, loading[^1], 4);

        // the swap came at the end of the frame: the old scene still ran that frame's steps, and never saw the load done
        Assert.False(oldTicker.SawLoadDone);
        // The test still holds the old component after the swap, so it can see that leaving the
        // scene destroyed it.
        Assert.True(oldTicker.IsDestroyed);
        Assert.Equal("big", host.World.Scenes.ActiveName);
        var ticker = GameObject.Find("Ticker")!.GetComponent<SfTicker>()!;
        // The new scene has had no update in the frame that swapped it in; the extra Step below
        // gives it its first one.
        Assert.Equal(0, ticker.Updates);
        Assert.NotNull(GameObject.Find("Crate39/Lid"));
        host.Step();
        Assert.Equal(1, ticker.Updates);
    }

    /// <summary>
    /// Builds a template whose Floor{i} children stand at height i, so Tower(60) has its last
    /// child, index 59, at Y = 59.
    /// </summary>
    static string Tower(int floors)
    {
        var sb = new StringBuilder("{ \"name\": \"Tower\", \"children\": [\n");
        for (int i = 0; i < floors; i++) sb.Append($"{{ \"name\": \"Floor{i}\", \"position\": [0, {i}, 0] }}{(i < floors - 1 ? "," : "")}\n");
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// A large template's prototype is built within the frame budget, not at once in the frame that first needs it,
    /// whether the scene instances the template or a field names it; the bar rises all the while.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Tower1", "template": "templates/tower.json" } ] }""", "Tower1")]
    [InlineData("""{ "objects": [ { "name": "Spawner", "components": [ { "type": "SfProbe", "Spawn": { "template": "templates/tower.json" } } ] } ] }""", null)]
    public void ALargeTemplatesPrototypeIsBuiltOverFrames(string scene, string? instance)
    {
        using var content = new TempContent()
            .Write("build.json", """{ "scenes": [ {"index": 0, "name": "tall", "path": "scenes/tall.json"} ] }""")
            .Write("scenes/tall.json", scene)
            .Write("templates/tower.json", Tower(60));
        using var host = new HeadlessHost();
        host.World.ThrowOnComponentError = true;
        SceneFiles.Install(host.World, content.Root);
        // The tower has 61 objects with its root, so a budget of 10 cannot finish it in the frame
        // that first needs it.
        host.World.Scenes.BuildBudgetPerFrame = 10;

        var op = host.World.Scenes.LoadAsync(0);
        var building = new List<float>();
        for (int i = 0; i < 200 && !op.IsDone; i++)
        {
            host.Step();
            // Keeps only values strictly between 0.27 and 0.9, the building share, so frames spent
            // reading or swapping do not count towards the five.
            if (op.Progress > 0.9f * 0.3f && op.Progress < 0.9f) building.Add(op.Progress);
        }

        Assert.True(op.IsDone, "the load did not finish");
        Assert.Null(op.Error);
        Assert.True(building.Count >= 5, $"built in too few frames: {string.Join(", ", building)}");
        Assert.Equal(building.Order(), building);
        // When the scene only names the template in a field, there is no instance to find, so the
        // prototype itself is checked through Spawner's Spawn field.
        var tower = instance is not null ? GameObject.Find(instance)! : GameObject.Find("Spawner")!.GetComponent<SfProbe>()!.Spawn!;
        Assert.Equal(60, tower.Transform.ChildCount);
        Assert.Equal(59f, tower.Transform.GetChild(59).LocalPosition.Y);
    }

    /// <summary>On real time the build takes a frame's time budget: none builds a step a frame, ample builds all in one.</summary>
    [Theory]
    [InlineData(0.0, 5)]
    [InlineData(60_000.0, 1)]
    public void OnRealTimeABuildTakesTheFramesTimeBudget(double budgetMs, int expectFrames)
    {
        using var content = new TempContent()
            .Write("build.json", """{ "scenes": [ {"index": 0, "name": "big", "path": "scenes/big.json"} ] }""")
            .Write("scenes/big.json", ManyObjects(40))
            .Write("templates/crate.json", """{ "name": "Crate", "components": [ { "type": "MeshRenderer", "Mesh": "box" } ], "children": [ { "name": "Lid" } ] }""");
        using var host = new HeadlessHost();
        host.World.WaitForWorkers = false;
        SceneFiles.Install(host.World, content.Root);
        host.World.Scenes.BuildTimePerFrame = TimeSpan.FromMilliseconds(budgetMs);

        var op = host.World.Scenes.LoadAsync(0);
        int buildFrames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone && clock.Elapsed.TotalSeconds < 30)
        {
            // Sampled before the step so that the swap frame counts too. A frame counts if reading
            // was over before it or if it moved the bar past 0.27 itself.
            bool read = op.Progress >= 0.9f * 0.3f;
            host.Step();
            if (read || op.Progress > 0.9f * 0.3f) buildFrames++;
            else Thread.Sleep(1);
        }

        // With ample time one frame builds everything and the next swaps, so exactly 2 are
        // counted. With no time each frame still gets one step done, and at least 5 + 1 frames are
        // needed.
        Assert.True(op.IsDone, "the load did not finish");
        // the last of these is the frame the built scene swaps in
        if (expectFrames == 1) Assert.Equal(2, buildFrames);
        else Assert.True(buildFrames >= expectFrames + 1, $"built in {buildFrames - 1} frames");
        Assert.NotNull(GameObject.Find("Crate39/Lid"));
    }

    [Fact]
    public void ValidateAllListsTheErrorsOfEveryBadFile()
    {
        // Neither bad.json nor broken.json is named by the build list or by another file, so
        // finding them shows that validation goes through the folder. The good scene uses the
        // layer name defined in build.json and must add no error.
        using var content = new TempContent()
            .Write("build.json", """{ "scenes": [ {"index": 0, "name": "good", "path": "scenes/good.json"} ], "layers": { "Enemy": 10 } }""")
            .Write("scenes/good.json", """{ "objects": [ { "name": "A", "layer": "Enemy", "template": "templates/ok.json" } ] }""")
            .Write("templates/ok.json", """{ "name": "Ok", "components": [ { "type": "MeshRenderer", "Mesh": "box" } ] }""")
            .Write("scenes/bad.json", "{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Camera\", \"FieldOfView\": \"wide\" } ] } ] }")
            .Write("templates/broken.json", "{ \"name\": \"Broken\",\n\n \"children\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"Nope\" } ] } ] }");

        var errors = SceneFiles.ValidateAll(content.Root);

        Assert.Equal(2, errors.Count);
        Assert.StartsWith("scenes/bad.json:2: object \"A\" field Camera.FieldOfView: expected a number", errors[0]);
        Assert.StartsWith("templates/broken.json:3: object \"Broken/X\" field type: unknown component type \"Nope\"", errors[1]);
    }
}
