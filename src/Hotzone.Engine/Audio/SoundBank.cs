using System.Collections.Concurrent;
using Hotzone.Engine.Audio.Synthesis;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Audio;

/// <summary>
/// Generated sounds by name: a game gives the recipes. Each clip is synthesized at first use (or by
/// <see cref="Preload"/>), from a seed taken from its name, so it is the same clip on every run; it is then cached.
/// Safe to use from the scene-loading thread. A world's bank is a service (<see cref="Of"/>).
/// </summary>
public sealed class SoundBank
{
    readonly IReadOnlyDictionary<string, Func<SynthRandom, float[]>> recipes;
    readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);
    readonly string[] names;

    public SoundBank(IReadOnlyDictionary<string, Func<SynthRandom, float[]>> recipes)
    {
        this.recipes = new Dictionary<string, Func<SynthRandom, float[]>>(recipes, StringComparer.Ordinal);
        names = this.recipes.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    /// <summary>A bank without sounds.</summary>
    public static SoundBank Empty { get; } = new(new Dictionary<string, Func<SynthRandom, float[]>>());

    /// <summary>The sound bank of <paramref name="world"/>; <see cref="Empty"/> when the game set none.</summary>
    public static SoundBank Of(World world) => world.GetService<SoundBank>() ?? Empty;

    /// <summary>The sound bank of the world running on this thread (<see cref="Empty"/> outside a world).</summary>
    public static SoundBank Current => World.CurrentOrNull is { } world ? Of(world) : Empty;

    /// <summary>Every clip name the bank can make, sorted.</summary>
    public IReadOnlyList<string> Names => names;

    public bool Contains(string? name) => name is not null && recipes.ContainsKey(name);

    /// <summary>The clip named <paramref name="name"/>; throws with the known names when there is none.</summary>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new KeyNotFoundException($"The sound bank has no clip \"{name}\". Known clips: {string.Join(", ", names)}.");
    }

    public bool TryGet(string? name, out AudioClip clip)
    {
        if (name is null || !recipes.TryGetValue(name, out var recipe)) { clip = null!; return false; }
        // made clips are found without the factory below, which would cost an object per call
        clip = cache.TryGetValue(name, out var made) ? made.Value : Add(name, recipe);
        return true;
    }

    AudioClip Add(string name, Func<SynthRandom, float[]> recipe) =>
        cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Make(n, recipe))).Value;

    /// <summary>Generates every clip now (at load time) instead of at first use.</summary>
    public void Preload() => Parallel.ForEach(names, n => Get(n));

    Task? preloading;

    /// <summary>
    /// Starts <see cref="Preload"/> on worker threads and returns at once; the clips named in <paramref name="first"/>
    /// are made before the others. Only the first call starts it; later ones return the same task.
    /// </summary>
    public Task PreloadInBackground(IReadOnlyList<string>? first = null)
    {
        lock (cache)
            return preloading ??= Task.Run(() =>
            {
                if (first is not null) Parallel.ForEach(first, n => TryGet(n, out _));
                Preload();
            });
    }

    /// <summary>Makes the clip afresh, bypassing the cache (to check determinism).</summary>
    public AudioClip Generate(string name)
    {
        if (!recipes.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"The sound bank has no clip \"{name}\".");
        return Make(name, recipe);
    }

    static AudioClip Make(string name, Func<SynthRandom, float[]> recipe)
    {
        var samples = recipe(new SynthRandom(SynthRandom.SeedOf(name)));
        for (int i = 0; i < samples.Length; i++)
            samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, samples);
    }
}
