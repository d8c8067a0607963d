using Hotzone.Engine.Core;

namespace Hotzone.Engine.Scenes;

/// <summary>A set of root objects. Objects of a scene run their lifecycle only while the scene is live.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLive { get; internal set; }
    /// <summary>It went live at the end of a frame, after loading during frames (not at once, outside the frame loop).</summary>
    public bool LoadedDuringFrames { get; internal set; }

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
        SetSceneRecursive(go, this);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        var old = go.scene;
        go.scene = scene;
        var w = World.CurrentOrNull;
        if (w is not null)
        {
            if (scene is not null && scene.IsLive) w.Registry.Register(go);
            else if (old is not null && old.IsLive) w.Registry.Unregister(go);
        }
        foreach (var child in go.Transform.children) SetSceneRecursive(child.GameObject, scene);
    }

    public override string ToString() => $"Scene \"{Name}\" ({BuildIndex})";
}

/// <summary>A scene prepared off the main thread, built into a dormant scene on the main thread in steps.</summary>
public interface IPreparedScene
{
    /// <summary>Builds up to <paramref name="budget"/> more objects into <paramref name="scene"/>; returns the fraction built, 1 when complete.</summary>
    float BuildStep(Scene scene, int budget);
}

/// <summary>Reads and parses scene files; <see cref="Prepare(string)"/> runs on a worker thread.</summary>
public interface ISceneFileLoader
{
    IPreparedScene Prepare(string path);

    /// <summary>As <see cref="Prepare(string)"/>, telling <paramref name="progress"/> how far it got (0..1) as it reads.</summary>
    IPreparedScene Prepare(string path, Action<float> progress) => Prepare(path);
}

/// <summary>An asynchronous scene load: progress 0..0.9 while loading, 1 when done.</summary>
public sealed class LoadOperation
{
    internal Task<IPreparedScene>? PrepareTask;
    internal IPreparedScene? Prepared;
    internal Scene? Scene;
    internal bool Built;
    /// <summary>How far the worker got reading and checking the files (0..1).</summary>
    internal volatile float PrepareFraction;
    /// <summary>When the load was asked for (a stopwatch stamp: the log's load time is a diagnostic, not game time).</summary>
    internal readonly long StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the load failed; the current scene stays.</summary>
    public string? Error { get; internal set; }

    internal LoadOperation(string name, int index)
    {
        SceneName = name;
        BuildIndex = index;
    }
}

public sealed record BuildEntry(int Index, string Name, string? Path);

/// <summary>A scene built by code (tests, demos) instead of from a file.</summary>
sealed class CodeScene(Action<Scene> build) : IPreparedScene
{
    public float BuildStep(Scene scene, int budget)
    {
        build(scene);
        return 1f;
    }
}
