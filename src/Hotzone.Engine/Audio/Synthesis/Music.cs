/*
 * Renders a list of notes into one loop buffer. Render converts tempo to seconds, sizes the buffer
 * to a whole number of beats and has RenderNote add each note in list order, then normalizes the
 * sum. Noise instruments draw from the shared generator, so reordering notes can change the
 * result.
 */
using static Hotzone.Engine.Audio.Synthesis.Synth;

namespace Hotzone.Engine.Audio.Synthesis;

/// <summary>
/// Short looping tracks from a note list. Every note is written modulo the loop length, so a tail that runs
/// past the end sounds at the start: the loop has no seam.
/// </summary>
public static class Music
{
    public enum Instrument { Bass, Pad, Pluck, Lead, Kick, Snare, Hat }

    /// <summary>
    /// Beat and Beats are the start and the duration in beats. The drums ignore Midi.
    /// </summary>
    public readonly record struct Note(float Beat, float Beats, float Midi, Instrument Instrument, float Velocity = 1f);

    public static float[] Render(SynthRandom rng, float bpm, int beats, IEnumerable<Note> notes, float peak = 0.8f)
    {
        float beat = 60f / bpm;
        // At 120 bpm, 16 beats last 8 s.
        int length = (int)MathF.Round(beats * beat * Rate);
        var buf = new float[length];
        foreach (var n in notes) RenderNote(rng, buf, n, beat);
        // FadeEdges is left out on purpose: it would make a dip at each loop point.
        return Normalize(buf, peak);
    }

    static void RenderNote(SynthRandom rng, float[] buf, Note n, float beat)
    {
        int start = (int)(n.Beat * beat * Rate);
        float hold = n.Beats * beat;
        float hz = MidiToHz(n.Midi);
        // Seconds of sound after the held part; the pad needs the longest release.
        float tail = n.Instrument switch { Instrument.Pad => 0.6f, Instrument.Bass or Instrument.Lead => 0.08f, _ => 0.3f };
        int count = (int)((hold + tail) * Rate);
        var lp = Biquad.LowPass(n.Instrument == Instrument.Bass ? 700f : 2500f, 0.9f);
        var hp = new OnePole(6000f);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i * Dt;
            float release = t < hold ? 1f : MathF.Max(0f, 1f - (t - hold) / tail);
            float s;
            switch (n.Instrument)
            {
                case Instrument.Bass:
                    p1 += hz * Dt;
                    s = lp.Process(Saw(p1)) * Env(t, 0.005f, 0.35f) * release * 0.9f;
                    break;
                case Instrument.Pad:
                    // Two saws 0.3 % above and below the note beat slowly against each other,
                    // about 2.6 times a second at 440 Hz.
                    p1 += hz * 1.003f * Dt; p2 += hz * 0.997f * Dt;
                    s = lp.Process(Saw(p1) + Saw(p2)) * MathF.Min(1f, t / 0.3f) * release * 0.18f;
                    break;
                case Instrument.Pluck:
                    p1 += hz * Dt;
                    s = (Triangle(p1) + 0.3f * Sine(2 * p1)) * Env(t, 0.002f, 0.18f) * release * 0.35f;
                    break;
                case Instrument.Lead:
                    p1 += hz * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t)) * Dt;
                    s = lp.Process(Square(p1) * 0.5f + Saw(p1) * 0.5f) * MathF.Min(1f, t / 0.01f) * release * 0.22f;
                    break;
                case Instrument.Kick:
                    p1 += (45f + 110f * MathF.Exp(-t / 0.03f)) * Dt;
                    s = Sine(p1) * Env(t, 0.001f, 0.12f) * 1.1f;
                    break;
                case Instrument.Snare:
                    p1 += 190f * Dt;
                    s = (lp.Process(rng.Noise()) * Env(t, 0.001f, 0.07f) + Sine(p1) * Env(t, 0.001f, 0.03f) * 0.5f) * 0.7f;
                    break;
                default:
                    s = hp.High(rng.Noise()) * Env(t, 0.0005f, 0.02f) * 0.35f;
                    break;
            }
            // At 120 bpm in a 16-beat loop, a one-beat pad on beat 15.5 starts at 7.75 s and ends
            // at 8.85 s, so its last 0.85 s land at the start. Beat must not be negative, or the
            // index would be too.
            buf[(start + i) % buf.Length] += s * n.Velocity;
        }
    }
}
