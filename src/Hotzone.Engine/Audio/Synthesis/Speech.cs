/*
 * Turns short lists of segments into voice-like calls. Bark picks a base pitch and a segment list
 * for a word and variant, and Say renders the list from left to right into one buffer. Within Say
 * the phase, the filter history and the current formants carry over from segment to segment, so
 * the sounds run into each other instead of standing apart. Segment pitches are factors on the
 * base pitch, and lengths are in seconds.
 */
using static Hotzone.Engine.Audio.Synthesis.Synth;

namespace Hotzone.Engine.Audio.Synthesis;

/// <summary>
/// Voice-like barks: a pulse source with a pitch contour through three formant filters, with noise
/// bursts for consonants. Not words, but the rhythm and melody of a short call.
/// </summary>
public static class Speech
{
    /// <summary>A segment: a vowel (formants from <see cref="Vowel"/>), or a consonant ('s', 'f', 'h' hiss, 't', 'k' plosive, 'm', 'n' hum).</summary>
    public readonly record struct Segment(char Sound, float Length, float Pitch = 1f);

    static (float f1, float f2, float f3) Vowel(char v) => v switch
    {
        'a' => (730f, 1090f, 2440f),
        'e' => (530f, 1840f, 2480f),
        'i' => (300f, 2250f, 3000f),
        'o' => (570f, 840f, 2410f),
        'u' => (320f, 870f, 2240f),
        _ => (500f, 1500f, 2500f),
    };

    /// <summary>
    /// Must list the same letters as Vowel. A letter added only there would keep the previous
    /// formants in Say.
    /// </summary>
    static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u';

    public static float[] Say(SynthRandom rng, float basePitch, params Segment[] segments)
    {
        // The extra 50 ms leaves silence at the end, so the closing fade does not cut into the
        // last segment.
        float total = 0.05f;
        foreach (var s in segments) total += s.Length;
        var buf = Buffer(total);
        var b1 = Biquad.BandPass(500f, 5f);
        var b2 = Biquad.BandPass(1500f, 8f);
        var b3 = Biquad.BandPass(2500f, 10f);
        var hiss = Biquad.BandPass(5000f, 1.5f);
        var hum = Biquad.LowPass(350f, 1f);
        double phase = 0;
        // Position in the whole buffer; it runs on across segments, while j restarts in each one.
        int i = 0;
        (float f1, float f2, float f3) current = Vowel('a');
        // One draw per call shifts the whole bark by up to 3 %, keeping its melody intact.
        float jitter = rng.Range(0.97f, 1.03f);
        for (int k = 0; k < segments.Length; k++)
        {
            var seg = segments[k];
            int n = (int)(seg.Length * Rate);
            // Pitch glides towards the next segment's value, and the last segment falls by 10 %. A
            // segment at 1.1 followed by one at 0.95 thus slides down over its full length.
            float nextPitch = k + 1 < segments.Length ? segments[k + 1].Pitch : seg.Pitch * 0.9f;
            // A consonant keeps the formants of the vowel before it, so the next vowel glides on
            // from there. Before the first vowel they are those of 'a'.
            var target = IsVowel(seg.Sound) ? Vowel(seg.Sound) : current;
            var start = current;
            for (int j = 0; j < n && i < buf.Length; j++, i++)
            {
                float u = j / (float)n;
                float t = j * Dt;
                if ((j & 31) == 0)
                {
                    // The mouth shape moves over in the first 40 ms and then holds. From 'a' to
                    // 'i' the first formant is 730 Hz at the start, 515 Hz after 20 ms and 300 Hz
                    // from 40 ms on.
                    float m = MathF.Min(1f, t / 0.04f);
                    b1.SetBandPass(start.f1 + (target.f1 - start.f1) * m, 5f);
                    b2.SetBandPass(start.f2 + (target.f2 - start.f2) * m, 8f);
                    b3.SetBandPass(start.f3 + (target.f3 - start.f3) * m, 10f);
                }
                float pitch = basePitch * jitter * (seg.Pitch + (nextPitch - seg.Pitch) * u) * (1f + 0.01f * rng.Noise());
                // Never reset between segments, since a jump in phase would click.
                phase += pitch * Dt;
                float pulse = Saw(phase) * 0.8f + 0.2f * rng.Noise();
                // The release is 30 ms, or 30 % of a short segment: a 0.04 s 'n' gets 12 ms,
                // leaving room for its 12 ms attack.
                float env = Ahr(t, 0.012f, MathF.Min(0.03f, seg.Length * 0.3f), seg.Length);
                float s;
                switch (seg.Sound)
                {
                    case 's' or 'f' or 'h':
                        float hissLevel = seg.Sound == 'h' ? 0.3f : seg.Sound == 'f' ? 0.5f : 0.8f;
                        // An 'h' also sends noise through the first formant filter, so the breath
                        // takes on the colour of the current vowel.
                        s = hiss.Process(rng.Noise()) * hissLevel * env + (seg.Sound == 'h' ? b1.Process(rng.Noise()) * 0.5f * env : 0f);
                        break;
                    case 't' or 'k':
                        // Plosives use their own burst, with a 1 ms attack and an 8 ms decay,
                        // because the softer common envelope would blur them.
                        s = hiss.Process(rng.Noise()) * Env(t, 0.001f, 0.008f) * (seg.Sound == 'k' ? 0.6f : 0.9f);
                        break;
                    case 'm' or 'n':
                        s = hum.Process(pulse) * env * 1.2f;
                        break;
                    default:
                        // The three formants run in parallel on the same pulse, the higher ones
                        // weaker.
                        s = (b1.Process(pulse) + 0.7f * b2.Process(pulse) + 0.35f * b3.Process(pulse)) * env * 1.6f;
                        break;
                }
                buf[i] = s;
            }
            current = target;
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    /// <summary>
    /// Keeps the tables in Bark short. Pitch defaults to the plain base pitch.
    /// </summary>
    static Segment V(char c, float len, float pitch = 1f) => new(c, len, pitch);

    /// <summary>The bark <paramref name="word"/> ("follow", "stay", "move", "joke", "taunt", "alert") in variant 1..3.</summary>
    public static float[] Bark(SynthRandom rng, string word, int variant)
    {
        // Variants other than 1 and 2 share the highest voice, and in the tables below they fall
        // into the last arm.
        float pitch = variant switch { 1 => 118f, 2 => 98f, _ => 136f };
        // Matching is case-sensitive, and an unknown word throws. "joke" has two patterns, so its
        // variants 2 and 3 differ in base pitch but not in segments. "alert" raises the base pitch
        // by 10 %, for example from 118 Hz to 129.8 Hz.
        return word switch
        {
            "follow" => variant switch
            {
                1 => Say(rng, pitch, V('f', 0.07f), V('a', 0.13f, 1.1f), V('n', 0.04f), V('o', 0.22f, 0.95f)),
                2 => Say(rng, pitch, V('k', 0.03f), V('a', 0.12f, 1.15f), V('m', 0.05f), V('o', 0.1f, 1f), V('n', 0.05f), V('i', 0.16f, 0.9f)),
                _ => Say(rng, pitch, V('o', 0.1f, 1f), V('k', 0.03f), V('e', 0.2f, 1.2f)),
            },
            "stay" => variant switch
            {
                1 => Say(rng, pitch, V('s', 0.09f), V('t', 0.02f), V('e', 0.16f, 1.15f), V('i', 0.12f, 0.95f)),
                2 => Say(rng, pitch, V('h', 0.06f), V('o', 0.16f, 1.05f), V('t', 0.02f), V('a', 0.12f, 0.9f)),
                _ => Say(rng, pitch, V('s', 0.08f), V('t', 0.02f), V('a', 0.14f, 1.1f), V('i', 0.08f, 1f), V('h', 0.05f), V('i', 0.15f, 0.9f)),
            },
            "move" => variant switch
            {
                1 => Say(rng, pitch, V('m', 0.06f), V('u', 0.2f, 1.1f), V('f', 0.06f)),
                2 => Say(rng, pitch, V('m', 0.05f), V('u', 0.12f, 1.15f), V('f', 0.04f), V('i', 0.08f), V('t', 0.02f), V('a', 0.1f, 1.1f), V('u', 0.1f, 0.9f)),
                _ => Say(rng, pitch, V('k', 0.03f), V('o', 0.1f, 1.2f), V('k', 0.03f), V('o', 0.1f, 1.25f), V('k', 0.03f), V('o', 0.14f, 1f)),
            },
            "joke" => variant switch
            {
                1 => Say(rng, pitch, V('h', 0.05f), V('a', 0.1f, 1.3f), V('h', 0.05f), V('a', 0.1f, 1.2f), V('h', 0.05f), V('a', 0.14f, 1.05f)),
                _ => Say(rng, pitch, V('h', 0.05f), V('e', 0.09f, 1.4f), V('h', 0.04f), V('e', 0.09f, 1.35f), V('h', 0.04f), V('e', 0.09f, 1.3f), V('h', 0.04f), V('e', 0.16f, 1.1f)),
            },
            "taunt" => variant switch
            {
                1 => Say(rng, pitch, V('h', 0.05f), V('e', 0.2f, 1.3f), V('i', 0.1f, 1.05f)),
                2 => Say(rng, pitch, V('k', 0.03f), V('a', 0.1f, 1.1f), V('m', 0.05f), V('o', 0.22f, 1.25f), V('n', 0.05f)),
                _ => Say(rng, pitch, V('t', 0.02f), V('u', 0.12f, 1.1f), V('s', 0.07f), V('t', 0.02f), V('o', 0.1f, 1.2f), V('u', 0.15f, 0.95f)),
            },
            "alert" => variant switch
            {
                1 => Say(rng, pitch * 1.1f, V('h', 0.04f), V('e', 0.1f, 1.25f), V('i', 0.08f, 1.3f), V('t', 0.02f), V('e', 0.14f, 1.1f)),
                2 => Say(rng, pitch * 1.1f, V('k', 0.03f), V('o', 0.1f, 1.2f), V('n', 0.04f), V('t', 0.02f), V('a', 0.14f, 1.3f), V('k', 0.03f), V('t', 0.02f)),
                _ => Say(rng, pitch * 1.1f, V('e', 0.08f, 1.2f), V('n', 0.04f), V('e', 0.07f, 1.3f), V('m', 0.04f), V('i', 0.16f, 1.15f)),
            },
            _ => throw new ArgumentException($"No bark \"{word}\".", nameof(word)),
        };
    }
}
