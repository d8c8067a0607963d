/*
 * Synthesizes one-shot sounds into float sample buffers. The full recipes share one path: allocate
 * with Buffer, sum filtered noise and oscillators under envelopes, then Normalize and finally
 * FadeEdges. Click, Metal and Tones are such recipes with parameters, and short wrappers such as
 * EmptyClick, HitMetal and Coin only supply their numbers. Nothing is shared between calls,
 * because filters and phases are locals whose state must survive from one sample to the next. The
 * caller's generator is the source of randomness, so adding, removing or reordering a draw alters
 * everything drawn after it for the same seed.
 */
using static Hotzone.Engine.Audio.Synthesis.Synth;

namespace Hotzone.Engine.Audio.Synthesis;

/// <summary>Sound-effect recipes built from noise, oscillators, envelopes and filters.</summary>
public static class Effects
{
    /// <summary>A gunshot: bright crack, noisy body, a falling low thump and an optional echo tail.</summary>
    public sealed record ShotShape(float Length, float CrackTau, float BodyCutoff, float BodyTau, float ThumpFrom, float ThumpTo, float ThumpTau, float TailTau, float TailLevel, float EchoDelay, float EchoFeedback);

    /// <summary>
    /// The zero echo delay makes Shot skip the echo step.
    /// </summary>
    public static readonly ShotShape Pistol = new(0.45f, 0.006f, 2600f, 0.045f, 180f, 60f, 0.05f, 0.12f, 0.25f, 0f, 0f);
    public static readonly ShotShape Rifle = new(0.6f, 0.004f, 3800f, 0.035f, 150f, 55f, 0.04f, 0.16f, 0.3f, 0.11f, 0.25f);
    /// <summary>
    /// Of the four shapes this has the lowest body cutoff and the slowest body decay, which makes
    /// it the dullest and heaviest.
    /// </summary>
    public static readonly ShotShape Shotgun = new(0.9f, 0.008f, 1800f, 0.09f, 110f, 40f, 0.09f, 0.22f, 0.45f, 0.13f, 0.3f);
    /// <summary>
    /// The long buffer leaves room for the slow tail and for echoes every 0.21 s. With feedback 0.4
    /// and the 0.5 mix in Shot, they return at 0.2, 0.08 and 0.032 of the direct sound.
    /// </summary>
    public static readonly ShotShape Sniper = new(1.5f, 0.003f, 4500f, 0.05f, 120f, 35f, 0.08f, 0.35f, 0.4f, 0.21f, 0.4f);

    /// <summary>
    /// Layers crack, body, thump and tail in one pass. The shape's times are in seconds and its
    /// frequencies in hertz.
    /// </summary>
    public static float[] Shot(SynthRandom rng, ShotShape s)
    {
        var buf = Buffer(s.Length);
        var crackHp = new OnePole(2500f);
        var body = Biquad.LowPass(s.BodyCutoff, 0.8f);
        var tail = new OnePole(700f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            // One draw feeds crack, body and tail through separate filters, so the three layers
            // stay in step and the generator advances once per sample.
            float n = rng.Noise();
            float crack = crackHp.High(n) * Env(t, 0.0003f, s.CrackTau) * 1.2f;
            float b = body.Process(n) * Env(t, 0.001f, s.BodyTau);
            // The thump's pitch falls with a fixed 30 ms time constant. For Pistol it is 180 Hz at
            // the start, about 104 Hz after 30 ms and about 66 Hz after 90 ms.
            float f = s.ThumpTo + (s.ThumpFrom - s.ThumpTo) * MathF.Exp(-t / 0.03f);
            // Phase counts cycles and is summed step by step, because the frequency changes.
            // Computing it as f * t would bend the pitch wrongly.
            phase += f * Dt;
            float thump = Sine(phase) * Env(t, 0.001f, s.ThumpTau) * 0.9f;
            // Env returns 0 for negative time, so the tail stays silent for 10 ms and peaks at 30
            // ms, behind the crack.
            float tl = tail.Low(n) * Env(t - 0.01f, 0.02f, s.TailTau) * s.TailLevel;
            buf[i] = crack + b + thump + tl * 2f;
        }
        // Echo works in place and does not lengthen the buffer, so repeats past the end are lost.
        // It runs before Normalize so that the peak is measured with the echoes included.
        if (s.EchoDelay > 0f) Echo(buf, s.EchoDelay, s.EchoFeedback, 0.5f);
        // There is no fade-in, since the default 0.5 ms one would blunt the crack, which peaks
        // after 0.3 ms.
        return FadeEdges(Normalize(buf, 0.95f), 0f, 0.05f);
    }

    /// <summary>A dry mechanical click at <paramref name="toneHz"/>.</summary>
    public static float[] Click(SynthRandom rng, float length, float toneHz, float tau)
    {
        var buf = Buffer(length);
        var hp = new OnePole(3000f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            phase += toneHz * Dt;
            // The noise dies in 0.3 of the tone's time constant, leaving a short tick on top of a
            // slightly longer pitched ring.
            buf[i] = hp.High(rng.Noise()) * Env(t, 0.0002f, tau * 0.3f) + Sine(phase) * Env(t, 0.0005f, tau) * 0.6f;
        }
        return FadeEdges(Normalize(buf, 0.8f));
    }

    /// <summary>
    /// The length is eight time constants, so the tone has all but vanished before the buffer ends.
    /// </summary>
    public static float[] EmptyClick(SynthRandom rng) => Click(rng, 0.08f, 2900f, 0.01f);

    /// <summary>
    /// Assembles a sequence from separately made parts. Click returns them normalized to 0.8, so
    /// the gains given to AddAt set their relative loudness.
    /// </summary>
    public static float[] Reload(SynthRandom rng)
    {
        var buf = Buffer(0.9f);
        AddAt(buf, Click(rng, 0.1f, 1700f, 0.015f), 0, 0.8f);
        // slide of the magazine: band-passed noise swelling and fading
        var slide = Buffer(0.16f);
        var bp = Biquad.BandPass(2200f, 1.2f);
        for (int i = 0; i < slide.Length; i++)
        {
            float t = i * Dt;
            // Half a sine period spans the slide, starting and ending at zero. The 0.16 here must
            // match the buffer length above, or the slide would be cut off at a non-zero level.
            slide[i] = bp.Process(rng.Noise()) * MathF.Sin(MathF.PI * t / 0.16f) * 0.7f;
        }
        AddAt(buf, slide, (int)(0.14f * Rate));
        AddAt(buf, Click(rng, 0.12f, 900f, 0.025f), (int)(0.42f * Rate), 1f);
        AddAt(buf, Click(rng, 0.1f, 2100f, 0.012f), (int)(0.68f * Rate), 0.9f);
        // The last part ends at 0.85 s, inside the 0.9 s buffer. AddAt silently drops whatever
        // would run past the end.
        AddAt(buf, Click(rng, 0.1f, 1500f, 0.015f), (int)(0.75f * Rate), 0.8f);
        return FadeEdges(Normalize(buf, 0.85f));
    }

    /// <summary>A footstep: low thud plus a little grit; <paramref name="variant"/> 1..4 changes tone and timing.</summary>
    public static float[] Step(SynthRandom rng, int variant)
    {
        float cutoff = 380f + 90f * variant;
        // The remainder makes the decay cycle instead of grow: variants 1 to 4 give 26, 30, 22 and
        // 26 ms.
        float tau = 0.022f + 0.004f * (variant % 3);
        var buf = Buffer(0.18f);
        var lp = Biquad.LowPass(cutoff, 1.1f);
        var hp = new OnePole(2500f + 300f * variant);
        // Odd variants get a 12 ms scuff and even ones 18 ms, so neighbouring variants differ in
        // grit as well as in tone.
        float scuff = 0.012f + 0.006f * ((variant + 1) % 2);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            float n = rng.Noise();
            float heel = lp.Process(n) * Env(t, 0.002f, tau) * 2.5f;
            // The second contact comes 50 ms after the first for variant 1 and 65 ms for variant
            // 4. Until then Env holds it at 0.
            float toe = lp.Process(n) * Env(t - 0.045f - 0.005f * variant, 0.002f, tau * 0.8f) * 1.2f;
            float grit = hp.High(n) * Env(t, 0.001f, scuff) * 0.35f;
            buf[i] = heel + toe + grit;
        }
        return FadeEdges(Normalize(buf, 0.8f));
    }

    public static float[] Splash(SynthRandom rng)
    {
        var buf = Buffer(0.9f);
        var bp = Biquad.BandPass(1400f, 0.7f);
        var lp = new OnePole(500f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            float n = rng.Noise();
            buf[i] = bp.Process(n) * Env(t, 0.012f, 0.18f) * 1.4f + lp.Low(n) * Env(t, 0.005f, 0.08f) * 1.5f;
        }
        // bubbles: short rising chirps
        for (int k = 0; k < 9; k++)
        {
            // Bubbles start by 0.6 s and last at most 0.05 s, so they finish inside the buffer.
            // The bound in the loop below matters once these ranges or the length change.
            float start = rng.Range(0.05f, 0.6f);
            float f0 = rng.Range(350f, 700f);
            int s0 = (int)(start * Rate);
            int len = (int)(rng.Range(0.02f, 0.05f) * Rate);
            double phase = 0;
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                float u = i / (float)len;
                // The frequency climbs to 2.5 times its start, for example from 400 Hz to 1000 Hz.
                phase += f0 * (1f + 1.5f * u) * Dt;
                // The half-sine window brings each bubble in and out at zero, so adding it to the
                // splash causes no click.
                buf[s0 + i] += Sine(phase) * MathF.Sin(MathF.PI * u) * 0.25f;
            }
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    /// <summary>A low, wavering voice through "oh"-"ah" formants with breath noise.</summary>
    public static float[] Groan(SynthRandom rng, float length, float pitch, float pitchEnd, float rasp, float level)
    {
        var buf = Buffer(length);
        var f1 = Biquad.BandPass(550f, 4f);
        var f2 = Biquad.BandPass(900f, 5f);
        var f3 = Biquad.BandPass(2400f, 6f);
        var breath = Biquad.BandPass(1200f, 0.8f);
        double phase = 0;
        float wobble = rng.Range(4f, 6.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            float u = t / length;
            // Coefficients are refreshed every 64 samples to save trigonometry. The setters leave
            // the filter history alone, so the sound runs on without a break.
            if ((i & 63) == 0)
            {
                // Rises from 0 to 1 at mid-length and returns, moving the first formant from 450
                // Hz to 750 Hz and back.
                float open = 0.5f - 0.5f * MathF.Cos(MathF.PI * 2f * u);
                f1.SetBandPass(450f + 300f * open, 4f);
                f2.SetBandPass(800f + 350f * open, 5f);
            }
            // A straight glide from pitch to pitchEnd, with a 5 % vibrato and a 2 % random
            // roughness on top.
            float f = (pitch + (pitchEnd - pitch) * u) * (1f + 0.05f * MathF.Sin(2f * MathF.PI * wobble * t)) * (1f + 0.02f * rng.Noise());
            phase += f * Dt;
            // The saw exceeds 0.6 only in the last fifth of its cycle. Noise is five times
            // stronger there, so the rasp pulses with the voice instead of hissing evenly.
            float src = Saw(phase) + rasp * rng.Noise() * (Saw(phase) > 0.6f ? 1f : 0.2f);
            float env = Ahr(t, length * 0.15f, length * 0.35f, length);
            buf[i] = (f1.Process(src) + 0.6f * f2.Process(src) + 0.25f * f3.Process(src) + 0.3f * breath.Process(rng.Noise())) * env * level;
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    /// <summary>A wet, falling squelch.</summary>
    public static float[] Squelch(SynthRandom rng)
    {
        var buf = Buffer(0.5f);
        var bp = Biquad.BandPass(600f, 2f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            // The band centre slides from 900 Hz towards 300 Hz while swinging 200 Hz either way
            // 18 times a second, which gives the wet, bubbling motion.
            if ((i & 63) == 0) bp.SetBandPass(900f - 600f * t / 0.5f + 200f * MathF.Sin(2f * MathF.PI * 18f * t), 2f);
            float f = 60f + 140f * MathF.Exp(-t / 0.12f) + 20f * MathF.Sin(2f * MathF.PI * 23f * t);
            phase += f * Dt;
            float body = Sine(phase) * Env(t, 0.01f, 0.12f);
            float wet = bp.Process(rng.Noise()) * Env(t, 0.005f, 0.1f) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 31f * t));
            buf[i] = body + wet * 2f;
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    public static float[] HitFlesh(SynthRandom rng)
    {
        var buf = Buffer(0.2f);
        var lp = Biquad.LowPass(900f, 1f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            // Drops from 150 Hz towards 60 Hz within a few hundredths of a second, so the hit
            // reads as a thud and not as a note.
            phase += (60f + 90f * MathF.Exp(-t / 0.02f)) * Dt;
            buf[i] = Sine(phase) * Env(t, 0.001f, 0.04f) + lp.Process(rng.Noise()) * Env(t, 0.001f, 0.025f) * 1.5f;
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    /// <summary>Inharmonic ringing partials after a sharp strike.</summary>
    public static float[] Metal(SynthRandom rng, float length, float baseHz, float tau, float thud)
    {
        // The ratios are not whole numbers, so the partials do not fuse into one musical pitch.
        float[] ratios = { 1f, 2.37f, 3.61f, 5.08f, 6.53f };
        var phases = new double[ratios.Length];
        var buf = Buffer(length);
        var hp = new OnePole(4000f);
        var lp = new OnePole(400f);
        // Drawn once and applied to all partials, so strikes differ slightly in pitch but keep the
        // same ratios.
        float detune = rng.Range(0.98f, 1.02f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            float s = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                phases[k] += baseHz * ratios[k] * detune * Dt;
                // Higher partials are quieter and die sooner: for k = 2 the level is halved and
                // the time constant is divided by 2.2.
                s += Sine(phases[k]) * Env(t, 0.0005f, tau / (1f + 0.6f * k)) / (1f + 0.5f * k);
            }
            float n = rng.Noise();
            buf[i] = s + hp.High(n) * Env(t, 0.0002f, 0.003f) * 0.8f + lp.Low(n) * Env(t, 0.001f, 0.03f) * thud;
        }
        return FadeEdges(Normalize(buf, 0.85f));
    }

    public static float[] HitMetal(SynthRandom rng) => Metal(rng, 0.6f, 620f, 0.2f, 0.5f);
    public static float[] KnifeHit(SynthRandom rng) => Metal(rng, 0.3f, 1900f, 0.05f, 3f);

    public static float[] Explosion(SynthRandom rng)
    {
        var buf = Buffer(2.2f);
        var lp = Biquad.LowPass(3000f, 0.8f);
        var lp2 = new OnePole(200f);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            // The low-pass closes from 3050 Hz towards 250 Hz, so the blast starts bright and ends
            // as a rumble.
            if ((i & 63) == 0) lp.SetLowPass(250f + 2800f * MathF.Exp(-t / 0.25f), 0.8f);
            float n = rng.Noise();
            float roar = lp.Process(n) * Env(t, 0.004f, 0.45f) * 1.4f;
            phase += (38f + 30f * MathF.Exp(-t / 0.15f)) * Dt;
            float rumble = Sine(phase) * Env(t, 0.01f, 0.5f) * 0.8f + lp2.Low(n) * Env(t, 0.02f, 0.7f) * 2.5f;
            // The second draw happens only when a crackle fires, so changing the odds also shifts
            // the noise of all later samples.
            float crackle = rng.Next() < 0.002f * MathF.Exp(-t / 0.6f) ? rng.Noise() * 0.6f : 0f;
            buf[i] = roar + rumble + crackle;
        }
        // The slowest layer is still at about 4 % of its peak when the buffer ends, hence the long
        // 0.2 s fade.
        return FadeEdges(Normalize(buf, 0.95f), 0f, 0.2f);
    }

    public static float[] Whoosh(SynthRandom rng)
    {
        const float length = 0.45f;
        var buf = Buffer(length);
        var bp = Biquad.BandPass(500f, 1.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i * Dt;
            float u = t / length;
            // The sweep goes from 400 Hz up to 2000 Hz and back, and is updated twice as often as
            // in the longer recipes.
            if ((i & 31) == 0) bp.SetBandPass(400f + 1600f * MathF.Sin(MathF.PI * u), 1.5f);
            float env = MathF.Sin(MathF.PI * u);
            buf[i] = bp.Process(rng.Noise()) * env * env;
        }
        return FadeEdges(Normalize(buf, 0.7f));
    }

    public static float[] UiClick(SynthRandom rng) => Click(rng, 0.05f, 1800f, 0.008f);

    /// <summary>Bell-like tones (sine plus a little octave) at the given start times.</summary>
    public static float[] Tones(float length, (float start, float hz, float tau, float gain)[] notes, float peak = 0.8f)
    {
        var buf = Buffer(length);
        foreach (var (start, hz, tau, gain) in notes)
        {
            int s0 = (int)(start * Rate);
            double ph = 0;
            // A note rings to the end of the buffer and overlaps later ones. Its start must not be
            // negative, and one beyond the end adds nothing.
            for (int i = s0; i < buf.Length; i++)
            {
                float t = (i - s0) * Dt;
                ph += hz * Dt;
                buf[i] += (Sine(ph) + 0.3f * Sine(2 * ph) + 0.1f * Sine(3 * ph)) * Env(t, 0.002f, tau) * gain;
            }
        }
        return FadeEdges(Normalize(buf, peak), 0.0005f, 0.05f);
    }

    /// <summary>
    /// Draws nothing from the generator, so the result is the same for any seed. The parameter
    /// gives it the signature that SoundBank expects of a recipe.
    /// </summary>
    public static float[] Coin(SynthRandom rng) =>
        Tones(0.75f, new[] { (0f, 987.77f, 0.12f, 0.8f), (0.08f, 1318.5f, 0.25f, 1f) });
}
