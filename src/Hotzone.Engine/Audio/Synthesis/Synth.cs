namespace Hotzone.Engine.Audio.Synthesis;

/// <summary>A small seeded generator (xorshift32) so generated sounds are the same every run.</summary>
public sealed class SynthRandom
{
    uint state;

    public SynthRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A stable seed from a name (FNV-1a), independent of the runtime's string hashing.</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return h;
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => Next() * 2f - 1f;
    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>One-pole low-pass filter.</summary>
public struct OnePole
{
    float a, z;

    public OnePole(float cutoffHz) { a = 0f; z = 0f; SetCutoff(cutoffHz); }

    public void SetCutoff(float cutoffHz) => a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(1f, cutoffHz) / Synth.Rate);

    public float Low(float x) => z += a * (x - z);
    /// <summary>High-pass as the input minus its low-passed self.</summary>
    public float High(float x) => x - Low(x);
}

/// <summary>Biquad filter (RBJ cookbook): band-pass with 0 dB peak, or low-pass.</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad BandPass(float centreHz, float q)
    {
        var f = new Biquad();
        f.SetBandPass(centreHz, q);
        return f;
    }

    public static Biquad LowPass(float cutoffHz, float q = 0.707f)
    {
        var f = new Biquad();
        f.SetLowPass(cutoffHz, q);
        return f;
    }

    public void SetBandPass(float centreHz, float q)
    {
        float w = 2f * MathF.PI * Math.Clamp(centreHz, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float a0 = 1f + alpha;
        b0 = alpha / a0; b1 = 0f; b2 = -alpha / a0;
        a1 = -2f * MathF.Cos(w) / a0; a2 = (1f - alpha) / a0;
    }

    public void SetLowPass(float cutoffHz, float q = 0.707f)
    {
        float w = 2f * MathF.PI * Math.Clamp(cutoffHz, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float cw = MathF.Cos(w);
        float a0 = 1f + alpha;
        b0 = (1f - cw) / 2f / a0; b1 = (1f - cw) / a0; b2 = b0;
        a1 = -2f * cw / a0; a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Buffers, envelopes and oscillators for the generated sounds.</summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;
    public const float Dt = 1f / Rate;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Ceiling(seconds * Rate))];

    /// <summary>Exponential decay with time constant <paramref name="tau"/>, after a linear attack.</summary>
    public static float Env(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, hold at 1, linear release to 0 at <paramref name="length"/>.</summary>
    public static float Ahr(float t, float attack, float release, float length)
    {
        if (t < 0f || t >= length) return 0f;
        if (t < attack) return t / attack;
        float toEnd = length - t;
        return toEnd < release ? toEnd / release : 1f;
    }

    public static float Sine(double phase) => MathF.Sin((float)(phase * 2.0 * Math.PI));
    public static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase)) - 1.0);
    public static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;
    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Scales so the largest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return buf;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] FadeEdges(float[] buf, float inSeconds = 0.0005f, float outSeconds = 0.01f)
    {
        int nIn = Math.Min(buf.Length, (int)(inSeconds * Rate));
        int nOut = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < nIn; i++) buf[i] *= i / (float)nIn;
        for (int i = 0; i < nOut; i++) buf[buf.Length - 1 - i] *= i / (float)nOut;
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="offset"/> frames, scaled.</summary>
    public static void AddAt(float[] dst, float[] src, int offset, float gain = 1f)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if ((uint)j >= (uint)dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Feedback echo (delay in seconds, feedback &lt; 1), in place.</summary>
    public static void Echo(float[] buf, float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)(delay * Rate));
        var wet = new float[buf.Length];
        for (int i = d; i < buf.Length; i++) wet[i] = (buf[i - d] + wet[i - d]) * feedback;
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }
}
