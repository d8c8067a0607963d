using System.Collections.Concurrent;
using Hotzone.Engine.Audio.Synthesis;

namespace Hotzone.Engine.Audio;

/// <summary>
/// The generated sounds by name. Each clip is synthesized at first use (or by <see cref="Preload"/>), from a
/// seed taken from its name, so it is the same clip on every run; it is then cached. Safe to use from the
/// scene-loading thread.
/// </summary>
public static class SoundBank
{
    static readonly Dictionary<string, Func<SynthRandom, float[]>> recipes = BuildRecipes();
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);
    static readonly string[] names = recipes.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>Every clip name the bank can make, sorted.</summary>
    public static IReadOnlyList<string> Names => names;

    public static bool Contains(string name) => name is not null && recipes.ContainsKey(name);

    /// <summary>The clip named <paramref name="name"/>; throws with the known names when there is none.</summary>
    public static AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new KeyNotFoundException($"The sound bank has no clip \"{name}\". Known clips: {string.Join(", ", names)}.");
    }

    public static bool TryGet(string? name, out AudioClip clip)
    {
        if (name is null || !recipes.TryGetValue(name, out var recipe)) { clip = null!; return false; }
        clip = cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Make(n, recipe))).Value;
        return true;
    }

    /// <summary>Generates every clip now (at load time) instead of at first use.</summary>
    public static void Preload()
    {
        Parallel.ForEach(names, n => Get(n));
    }

    /// <summary>Makes the clip afresh, bypassing the cache (to check determinism).</summary>
    public static AudioClip Generate(string name)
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

    static Dictionary<string, Func<SynthRandom, float[]>> BuildRecipes()
    {
        var r = new Dictionary<string, Func<SynthRandom, float[]>>(StringComparer.Ordinal)
        {
            ["shot_pistol"] = g => Effects.Shot(g, Effects.Pistol),
            ["shot_rifle"] = g => Effects.Shot(g, Effects.Rifle),
            ["shot_shotgun"] = g => Effects.Shot(g, Effects.Shotgun),
            ["shot_sniper"] = g => Effects.Shot(g, Effects.Sniper),
            ["empty_click"] = Effects.EmptyClick,
            ["reload"] = Effects.Reload,
            ["water_splash"] = Effects.Splash,
            ["zombie_groan_1"] = g => Effects.Groan(g, 1.4f, 85f, 70f, 0.3f, 1f),
            ["zombie_groan_2"] = g => Effects.Groan(g, 1.1f, 100f, 75f, 0.5f, 1f),
            ["zombie_groan_3"] = g => Effects.Groan(g, 1.7f, 72f, 66f, 0.2f, 1f),
            ["zombie_attack"] = g => Effects.Groan(g, 0.6f, 150f, 95f, 0.9f, 1f),
            ["blob_squelch"] = Effects.BlobSquelch,
            ["hit_flesh"] = Effects.HitFlesh,
            ["hit_metal"] = Effects.HitMetal,
            ["knife_hit"] = Effects.KnifeHit,
            ["explosion"] = Effects.Explosion,
            ["throw_whoosh"] = Effects.Whoosh,
            ["ui_click"] = Effects.UiClick,
            ["coin_chime"] = Effects.Coin,
            ["level_complete"] = Effects.LevelComplete,
            ["failure_sting"] = Effects.FailureSting,
            ["music_menu"] = Music.Menu,
            ["music_play"] = Music.Play,
        };
        for (int v = 1; v <= 4; v++)
        {
            int variant = v;
            r[$"step_{v}"] = g => Effects.Step(g, variant);
        }
        foreach (var (word, variants) in new[] { ("follow", 3), ("stay", 3), ("move", 3), ("joke", 2), ("taunt", 3), ("alert", 3) })
            for (int v = 1; v <= variants; v++)
            {
                int variant = v;
                string w = word;
                r[$"voice_{word}_{v}"] = g => Speech.Bark(g, w, variant);
            }
        return r;
    }
}
