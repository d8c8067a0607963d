/*
 * Maps clip names to functions that compute their samples, and offers the map as one shared sound
 * bank. Recipes only stores delegates, so filling the table synthesizes nothing; a recipe does its
 * work when it is called with a random source. Most entries hand parameters to Effects or Speech,
 * while the short tunes are spelled out here as tones. The two music loops collect notes timed in
 * beats and pass the list to Music.Render.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Audio.Synthesis;
using static Hotzone.Engine.Audio.Synthesis.Synth;

namespace Hotzone.Sounds;

/// <summary>
/// The game's sounds, synthesized from code: shots, steps, groans, hits, explosions, clicks, jingles, NPC barks and
/// the two music loops. <see cref="Bank"/> is the world's <see cref="SoundBank"/> (the game's wiring installs it).
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Lazy runs the factory once, even when several threads ask together, so all callers share one
    /// bank.
    /// </summary>
    static readonly Lazy<SoundBank> bank = new(() => new SoundBank(Recipes()));

    public static SoundBank Bank => bank.Value;

    /// <summary>The clips the front end plays as it opens (its music and its buttons), made first by a preload.</summary>
    public static IReadOnlyList<string> FrontEnd { get; } = ["music_menu", "ui_click"];

    /// <summary>
    /// The keys are the names other code asks for, such as "knife_hit" in ThrownKnife.HitSound and
    /// the two in FrontEnd, so a rename must be made there too. Matching is case-sensitive, and
    /// assigning a name twice keeps the later recipe.
    /// </summary>
    static Dictionary<string, Func<SynthRandom, float[]>> Recipes()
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
            ["blob_squelch"] = Effects.Squelch,
            ["hit_flesh"] = Effects.HitFlesh,
            ["hit_metal"] = Effects.HitMetal,
            ["knife_hit"] = Effects.KnifeHit,
            ["explosion"] = Effects.Explosion,
            ["throw_whoosh"] = Effects.Whoosh,
            ["ui_click"] = Effects.UiClick,
            ["coin_chime"] = Effects.Coin,
            ["pickup_heal"] = PickupHeal,
            ["level_complete"] = LevelComplete,
            ["failure_sting"] = FailureSting,
            ["music_menu"] = MenuMusic,
            ["music_play"] = PlayMusic,
        };
        for (int v = 1; v <= 4; v++)
        {
            // A for loop has one variable for all its rounds. Without this copy each step recipe
            // would read v after the loop and ask for variant 5.
            int variant = v;
            r[$"step_{v}"] = g => Effects.Step(g, variant);
        }
        // The number is how many variants each word has: "joke" with 2 gives voice_joke_1 and
        // voice_joke_2.
        foreach (var (word, variants) in new[] { ("follow", 3), ("stay", 3), ("move", 3), ("joke", 2), ("taunt", 3), ("alert", 3) })
            for (int v = 1; v <= variants; v++)
            {
                // Copied for the same reason as in the step loop: the recipes run long after v has
                // moved past the last variant.
                int variant = v;
                string w = word;
                r[$"voice_{word}_{v}"] = g => Speech.Bark(g, w, variant);
            }
        return r;
    }

    /// <summary>A rising major arpeggio into a held chord.</summary>
    /// <summary>A health pickup: a soft rising triad.</summary>
    static float[] PickupHeal(SynthRandom rng) =>
        Effects.Tones(0.7f, new[] { (0f, MidiToHz(69), 0.18f, 0.6f), (0.07f, MidiToHz(73), 0.18f, 0.6f), (0.14f, MidiToHz(76), 0.4f, 0.8f), (0.14f, MidiToHz(81), 0.4f, 0.4f) });

    /// <summary>
    /// C, E and G follow each other at 0.12 s steps, then the high C sounds together with E and G
    /// from 0.36 s. The tones are fixed; rng is there so that the method fits the recipe delegate.
    /// </summary>
    static float[] LevelComplete(SynthRandom rng) =>
        Effects.Tones(1.8f, new[]
        {
            (0f, MidiToHz(72), 0.2f, 0.8f), (0.12f, MidiToHz(76), 0.2f, 0.8f), (0.24f, MidiToHz(79), 0.2f, 0.8f),
            (0.36f, MidiToHz(84), 0.6f, 1f), (0.36f, MidiToHz(76), 0.6f, 0.5f), (0.36f, MidiToHz(79), 0.6f, 0.5f),
        });

    /// <summary>Four falling semitones, the last one held and wavering.</summary>
    static float[] FailureSting(SynthRandom rng)
    {
        // The last note starts at 0.75 s and lasts 0.9 s, ending at 1.65 s, so 1.7 s holds the
        // whole phrase.
        var buf = Buffer(1.7f);
        float[] notes = { 67, 66, 65, 64 };
        float[] starts = { 0f, 0.25f, 0.5f, 0.75f };
        for (int n = 0; n < notes.Length; n++)
        {
            // Played an octave below the listed notes: 67 becomes 55, about 196 Hz.
            float hz = MidiToHz(notes[n] - 12);
            // 0.24 s is just under the 0.25 s between starts, so the notes do not overlap.
            float len = n == notes.Length - 1 ? 0.9f : 0.24f;
            int s0 = (int)(starts[n] * Rate);
            // A new filter for each note, so nothing of the previous note's state carries over.
            var lp = Biquad.LowPass(1400f, 1.5f);
            double ph = 0;
            for (int i = 0; i < (int)(len * Rate) && s0 + i < buf.Length; i++)
            {
                float t = i * Dt;
                // Five wavers a second of 1.2 % either way, about 2 Hz around the last note's 165
                // Hz.
                float vib = n == notes.Length - 1 ? 1f + 0.012f * MathF.Sin(2f * MathF.PI * 5f * t) : 1f;
                // The phase is summed sample by sample, in cycles, so the changing pitch bends the
                // wave without jumps; computing it as frequency times t would distort the vibrato.
                ph += hz * vib * Dt;
                buf[s0 + i] += lp.Process(Saw(ph)) * Ahr(t, 0.01f, len * 0.4f, len);
            }
        }
        return FadeEdges(Normalize(buf, 0.8f));
    }

    /// <summary>Calm menu loop: A minor, F, C, G; pad, arpeggio, soft kick (8 bars at 96 bpm).</summary>
    static float[] MenuMusic(SynthRandom rng)
    {
        var notes = new List<Music.Note>();
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < 8; bar++)
        {
            // Each chord lasts two bars, so eight bars use indexes 0 to 3 exactly; a longer loop
            // needs more chords or a wrap.
            var chord = chords[bar / 2];
            // Note times are in beats, four to a bar.
            float b0 = bar * 4;
            foreach (var m in chord) notes.Add(new Music.Note(b0, 4f, m, Music.Instrument.Pad));
            notes.Add(new Music.Note(b0, 1.5f, chord[0] - 12, Music.Instrument.Bass, 0.7f));
            notes.Add(new Music.Note(b0 + 2f, 1.5f, chord[0] - 12, Music.Instrument.Bass, 0.6f));
            // Eighth notes cycle through the chord an octave up, and the last two go one octave
            // higher. Over A minor this gives 69, 72, 76, 69, 72, 76, 81, 84.
            for (int k = 0; k < 8; k++)
                notes.Add(new Music.Note(b0 + k * 0.5f, 0.4f, chord[k % 3] + 12 + (k >= 6 ? 12 : 0), Music.Instrument.Pluck, k % 2 == 0 ? 0.9f : 0.6f));
            notes.Add(new Music.Note(b0, 0.5f, 0, Music.Instrument.Kick, 0.6f));
            notes.Add(new Music.Note(b0 + 2f, 0.5f, 0, Music.Instrument.Kick, 0.5f));
        }
        // 32 beats are the 8 bars of 4, or 20 s at 96 bpm. Keep this number in step with the bar
        // loop.
        return Music.Render(rng, 96f, 32, notes);
    }

    /// <summary>Driving play loop: E minor, C, D, B minor; bass eighths, drums, a lead riff (8 bars at 128 bpm).</summary>
    static float[] PlayMusic(SynthRandom rng)
    {
        var notes = new List<Music.Note>();
        int[] roots = { 40, 36, 38, 35 };
        int[] riff = { 64, 67, 69, 71, 69, 67, 64, 62 };
        for (int bar = 0; bar < 8; bar++)
        {
            int root = roots[(bar / 2) % 4];
            float b0 = bar * 4;
            // The fourth and eighth notes jump an octave: in the first bar 40, 40, 40, 52, then
            // the same again. Notes on the beat are louder than those between.
            for (int k = 0; k < 8; k++)
                notes.Add(new Music.Note(b0 + k * 0.5f, 0.4f, root + (k == 3 || k == 7 ? 12 : 0), Music.Instrument.Bass, k % 2 == 0 ? 1f : 0.75f));
            // The pad plays only the root and, in the next line, the fifth seven semitones above.
            // With no third, the same offsets fit both the major and the minor chords.
            notes.Add(new Music.Note(b0, 4f, root + 24, Music.Instrument.Pad, 0.7f));
            notes.Add(new Music.Note(b0, 4f, root + 31, Music.Instrument.Pad, 0.6f));
            // Kick on the first and third beats, snare on the second and fourth; the extra kick
            // below falls half a beat after the third.
            for (int k = 0; k < 4; k++) notes.Add(new Music.Note(b0 + k, 0.5f, 0, k % 2 == 0 ? Music.Instrument.Kick : Music.Instrument.Snare));
            notes.Add(new Music.Note(b0 + 2.5f, 0.5f, 0, Music.Instrument.Kick, 0.7f));
            // The hats are louder between the beats, the reverse of the bass accents.
            for (int k = 0; k < 8; k++) notes.Add(new Music.Note(b0 + k * 0.5f, 0.2f, 0, Music.Instrument.Hat, k % 2 == 1 ? 1f : 0.6f));
            // The riff answers in every second bar. Bars 1 and 3 play it as written, bars 5 and 7
            // two semitones higher, so 64 becomes 66.
            if (bar % 2 == 1)
                for (int k = 0; k < riff.Length; k++)
                    notes.Add(new Music.Note(b0 + k * 0.5f, 0.45f, riff[k] + (bar >= 4 ? 2 : 0), Music.Instrument.Lead, 0.8f));
        }
        // The same 32 beats take 15 s at 128 bpm.
        return Music.Render(rng, 128f, 32, notes);
    }
}
