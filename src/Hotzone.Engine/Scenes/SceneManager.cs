using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>
/// The build list and scene loading. A load reads and parses off the main thread, builds objects on the
/// main thread at the end of frames, and once built swaps at the end of the next frame: the old scene's
/// objects are destroyed (objects that survive loads stay) and the new scene goes live.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly List<BuildEntry> buildList = new();
    readonly Dictionary<string, Action<Scene>> codeScenes = new(StringComparer.Ordinal);
    readonly List<LoadOperation> pending = new();

    /// <summary>The progress of a load that is built but not yet live.</summary>
    const float FullProgress = 0.9f;
    /// <summary>The share of the load's progress that reading and checking the files takes, before building.</summary>
    const float PrepareShare = 0.3f;

    /// <summary>Units of work (objects, fields, overrides, a template's prototype included) built per frame while a load is in progress, on a fixed step.</summary>
    public int BuildBudgetPerFrame { get; set; } = 400;

    /// <summary>
    /// On real time (a world that does not wait for its workers), the time a frame spends building a load instead of
    /// <see cref="BuildBudgetPerFrame"/>: the build goes in small steps and stops at the first step past it, so a frame
    /// stays short on a slow machine and a fast one loads in fewer frames. On a fixed step only the count budget
    /// counts, so a load takes the same frames everywhere.
    /// </summary>
    public TimeSpan BuildTimePerFrame { get; set; } = TimeSpan.FromMilliseconds(10);

    /// <summary>Objects in one step of a time-bounded build.</summary>
    const int TimedStep = 16;

    public ISceneFileLoader? FileLoader { get; set; }

    public Scene Active { get; private set; }
    /// <summary>Holds the objects that survive scene loads; always live.</summary>
    public Scene Persistent { get; }

    internal SceneManager(World world)
    {
        this.world = world;
        Active = new Scene("empty") { IsLive = true };
        Persistent = new Scene("survives loads") { IsLive = true };
    }

    Scene? building;

    /// <summary>Where new objects go: the scene being built while a load builds it, else the active scene.</summary>
    internal Scene CreationScene => building ?? Active;

    float Build(IPreparedScene prepared, Scene scene, int budget)
    {
        building = scene;
        try { return prepared.BuildStep(scene, budget); }
        finally { building = null; }
    }

    public string ActiveName => Active.Name;
    public int ActiveBuildIndex => Active.BuildIndex;
    public IReadOnlyList<BuildEntry> BuildList => buildList;
    public bool IsLoading => pending.Count > 0;

    public void SetBuildList(IEnumerable<BuildEntry> entries)
    {
        buildList.Clear();
        buildList.AddRange(entries.OrderBy(e => e.Index));
    }

    /// <summary>Registers a scene built by code under a name; with a build index it joins the build list.</summary>
    public void RegisterCodeScene(string name, Action<Scene> build, int buildIndex = -1)
    {
        codeScenes[name] = build;
        if (buildIndex >= 0)
        {
            buildList.RemoveAll(e => e.Index == buildIndex);
            buildList.Add(new BuildEntry(buildIndex, name, null));
            buildList.Sort((a, b) => a.Index.CompareTo(b.Index));
        }
    }

    /// <summary>A build index written as a number, else a scene name (command lines and scripts).</summary>
    public BuildEntry? Resolve(string nameOrIndex) =>
        int.TryParse(nameOrIndex, out int index) ? Resolve(index) : ResolveName(nameOrIndex);

    /// <summary>The scene of that name, also when the name looks like a number.</summary>
    public BuildEntry? ResolveName(string name)
    {
        foreach (var e in buildList)
            if (e.Name == name) return e;
        if (codeScenes.ContainsKey(name)) return new BuildEntry(-1, name, null);
        return null;
    }

    public BuildEntry? Resolve(int index)
    {
        foreach (var e in buildList)
            if (e.Index == index) return e;
        return null;
    }

    public LoadOperation LoadAsync(int buildIndex)
    {
        var entry = Resolve(buildIndex);
        return entry is null ? Failed($"#{buildIndex}", buildIndex, $"No scene has build index {buildIndex}.") : Begin(entry);
    }

    /// <summary>Loads the scene of that name (never by build index, whatever the name looks like).</summary>
    public LoadOperation LoadAsync(string name)
    {
        var entry = ResolveName(name);
        return entry is null ? Failed(name, -1, $"No scene is named \"{name}\".") : Begin(entry);
    }

    /// <summary>Loads by build index when written as a number, else by name (command lines and scripts).</summary>
    public LoadOperation LoadNameOrIndexAsync(string nameOrIndex)
    {
        var entry = Resolve(nameOrIndex);
        if (entry is not null) return Begin(entry);
        return int.TryParse(nameOrIndex, out int index)
            ? Failed(nameOrIndex, index, $"No scene has build index {index}.")
            : Failed(nameOrIndex, -1, $"No scene is named \"{nameOrIndex}\".");
    }

    /// <summary>Loads the active scene again by its name.</summary>
    public LoadOperation ReloadActive() => LoadAsync(Active.Name);

    /// <summary>Loads and swaps at once, outside the frame loop (start-up and tests). Returns false with the error logged when it fails.</summary>
    public bool LoadNow(string nameOrIndex)
    {
        var op = LoadNameOrIndexAsync(nameOrIndex);
        if (op.IsDone) return op.Error is null;
        pending.Remove(op);
        try
        {
            op.Prepared = op.PrepareTask is null ? op.Prepared : op.PrepareTask.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Fail(op, e);
            return false;
        }
        op.Scene = new Scene(op.SceneName, op.BuildIndex);
        try
        {
            while (Build(op.Prepared!, op.Scene, int.MaxValue) < 1f) { }
        }
        catch (Exception e)
        {
            Fail(op, e);
            return false;
        }
        Swap(op);
        return true;
    }

    LoadOperation Begin(BuildEntry entry)
    {
        var op = new LoadOperation(entry.Name, entry.Index);
        if (codeScenes.TryGetValue(entry.Name, out var build))
            op.Prepared = new CodeScene(build);
        else if (entry.Path is not null && FileLoader is not null)
        {
            var loader = FileLoader;
            var path = entry.Path;
            op.PrepareTask = Task.Run(() => loader.Prepare(path, f => op.PrepareFraction = f));
        }
        else return Failed(entry.Name, entry.Index, $"Scene \"{entry.Name}\" has no file and no builder.");
        pending.Add(op);
        return op;
    }

    static LoadOperation Failed(string name, int index, string message)
    {
        var op = new LoadOperation(name, index) { Error = message, IsDone = true };
        Log.Write($"Scene load failed: {message}");
        return op;
    }

    void Fail(LoadOperation op, Exception e)
    {
        op.Error = e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message;
        op.IsDone = true;
        pending.Remove(op);
        Log.Write($"Scene load of \"{op.SceneName}\" failed: {op.Error}");
    }

    /// <summary>End of frame: advance the first pending load; a load built in an earlier frame swaps now.</summary>
    internal void EndOfFrame()
    {
        if (pending.Count == 0) return;
        var op = pending[0];
        if (op.Built)
        {
            pending.RemoveAt(0);
            op.Scene!.LoadedDuringFrames = true;
            Swap(op);
            return;
        }
        if (op.Prepared is null)
        {
            op.Progress = PrepareShare * FullProgress * Math.Clamp(op.PrepareFraction, 0f, 1f);
            if (op.PrepareTask is null) return;
            if (world.WaitForWorkers) ((IAsyncResult)op.PrepareTask).AsyncWaitHandle.WaitOne();
            if (!op.PrepareTask.IsCompleted) return;
            if (op.PrepareTask.IsFaulted || op.PrepareTask.IsCanceled)
            {
                Fail(op, (Exception?)op.PrepareTask.Exception ?? new OperationCanceledException("cancelled"));
                return;
            }
            op.Prepared = op.PrepareTask.Result;
        }
        op.Scene ??= new Scene(op.SceneName, op.BuildIndex);
        float fraction;
        try { fraction = BuildFrame(op.Prepared, op.Scene); }
        catch (Exception e)
        {
            Fail(op, e);
            return;
        }
        op.Progress = FullProgress * (PrepareShare + (1f - PrepareShare) * Math.Clamp(fraction, 0f, 1f));
        if (fraction >= 1f) op.Built = true;
    }

    // one frame's share of a build: the whole count budget on a fixed step, on real time small steps until the time is up
    float BuildFrame(IPreparedScene prepared, Scene scene)
    {
        if (world.WaitForWorkers) return Build(prepared, scene, BuildBudgetPerFrame);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        float fraction;
        do fraction = Build(prepared, scene, TimedStep);
        while (fraction < 1f && System.Diagnostics.Stopwatch.GetElapsedTime(start) < BuildTimePerFrame);
        return fraction;
    }

    void Swap(LoadOperation op)
    {
        world.NotifyBeforeSceneSwap();
        var old = Active;
        foreach (var root in old.roots.ToArray()) world.DestroyImmediate(root);
        old.IsLive = false;
        var scene = op.Scene!;
        Active = scene;
        world.Clock.SceneLoadTime = world.Clock.Time;
        scene.IsLive = true;
        foreach (var root in scene.roots.ToArray()) Scene.SetSceneRecursive(root, scene);
        foreach (var root in scene.roots.ToArray())
            if (!root.IsDestroyed && root.activeSelf && root.scene == scene) world.Lifecycle.ActivateTree(root);
        op.Progress = 1f;
        op.IsDone = true;
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(op.StartedAt);
        world.Logger.WriteLine($"Scene \"{scene.Name}\" (build index {scene.BuildIndex}) loaded in {took.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s.");
        world.NotifySceneLoaded(scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        if (go.Scene == Persistent) return;
        go.Scene?.RemoveRoot(go);
        Persistent.AddRoot(go);
    }
}
