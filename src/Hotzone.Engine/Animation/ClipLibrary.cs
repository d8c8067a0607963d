namespace Hotzone.Engine.Animation;

/// <summary>Clips by name, for controller descriptions. <see cref="Default"/> holds the clips made in code here.</summary>
public sealed class ClipLibrary
{
    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly object gate = new();

    static readonly Lazy<ClipLibrary> standard = new(() =>
    {
        var lib = new ClipLibrary();
        foreach (var c in HumanoidClips.All()) lib.Add(c);
        foreach (var c in BlobClips.All()) lib.Add(c);
        foreach (var c in CameraClips.All()) lib.Add(c);
        return lib;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The humanoid, blob and camera clips (see <see cref="HumanoidClips"/>, <see cref="BlobClips"/>, <see cref="CameraClips"/>).</summary>
    public static ClipLibrary Default => standard.Value;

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
