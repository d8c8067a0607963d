using Hotzone.Engine.Core;

namespace Hotzone.Engine.Storage;

/// <summary>32-bit integers under string keys; an unwritten key reads 0; a write is visible at once.</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    bool HasKey(string key);
    /// <summary>Hands the changes made since the last commit to storage, all together (end of frame, before a scene swap).</summary>
    void Commit() { }
    /// <summary>Commits and waits until storage holds every change (quit).</summary>
    void Flush() { }
}

/// <summary>Commits the world's settings store at the end of every frame and before a scene swap, and flushes it when the world ends.</summary>
public sealed class SettingsCommitter(ISettingsStore store) : IEngineSystem, IDisposable
{
    public ISettingsStore Store { get; } = store;

    /// <summary>Makes <paramref name="store"/> the world's settings store, committed by the frame loop.</summary>
    public static void Install(World world, ISettingsStore store)
    {
        world.SetService(store);
        world.AddSystem(new SettingsCommitter(store));
    }

    public void BeforeSceneSwap() => Store.Commit();
    public void EndFrame() => Store.Commit();
    public void Dispose() => Store.Flush();
}

/// <summary>A store kept in memory only (tests, and the fallback when the data folder cannot be written).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => values;
}

/// <summary>The running world's settings store, for components.</summary>
public static class Settings
{
    static ISettingsStore Store => World.Current.GetService<ISettingsStore>()
        ?? throw new InvalidOperationException("The world has no settings store.");

    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
