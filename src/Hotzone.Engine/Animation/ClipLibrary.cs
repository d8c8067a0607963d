namespace Hotzone.Engine.Animation;

/// <summary>
/// Clips by name, for controller descriptions. <see cref="Standard"/> holds the humanoid clips made in code here; a
/// game makes a library of its own with its clips added, and sets it as its world's service (<see cref="Of"/>).
/// </summary>
public sealed class ClipLibrary
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly object gate = new();

    public ClipLibrary() { }

    /// <summary>A library holding <paramref name="clips"/> (a later clip of the same name replaces an earlier one).</summary>
    public ClipLibrary(IEnumerable<AnimationClip> clips)
    {
        foreach (var c in clips) Add(c);
    }

    static readonly Lazy<ClipLibrary> standard = new(() => new ClipLibrary(HumanoidClips.All()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The humanoid clips (see <see cref="HumanoidClips"/>).</summary>
    public static ClipLibrary Standard => standard.Value;

    /// <summary>The clips of <paramref name="world"/>; <see cref="Standard"/> when the game set none.</summary>
    public static ClipLibrary Of(Core.World world) => world.GetService<ClipLibrary>() ?? Standard;

    /// <summary>Every clip, in name order.</summary>
    public IReadOnlyList<AnimationClip> All
    {
        get { lock (gate) return clips.Values.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Adds a clip; a clip of the same name is replaced.</summary>
    public void Add(AnimationClip clip)
    {
        lock (gate) clips[clip.Name] = clip;
    }

    public bool TryGet(string name, out AnimationClip clip)
    {
        lock (gate) return clips.TryGetValue(name, out clip!);
    }

    public AnimationClip Get(string name) =>
        TryGet(name, out var c) ? c : throw new KeyNotFoundException($"No clip \"{name}\" in the library.");

    public IReadOnlyList<string> Names
    {
        get { lock (gate) return clips.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }
}
