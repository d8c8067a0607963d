namespace Hotzone.Engine.Audio;

/// <summary>
/// Mixes voices into interleaved stereo floats at <see cref="SampleRate"/>. Pure and deterministic: what
/// comes out depends only on the voices and the frames asked for, so it runs the same with or without a
/// device. Pitch is resampling with linear interpolation; gains ramp over each block to avoid clicks.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int DefaultMaxVoices = 32;

    readonly List<Voice> voices = new(DefaultMaxVoices + 1);
    readonly Stack<Voice> free = new(DefaultMaxVoices + 1);
    long serial;
    int maxVoices = DefaultMaxVoices;

    /// <summary>Voices alive in the mixer (oldest first).</summary>
    public IReadOnlyList<Voice> Voices
    {
        get { Prune(); return voices; }
    }

    public float MasterVolume { get; set; } = 1f;
    /// <summary>Volume of the music voices, under the master volume; read at every mix, so changes are heard at once.</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>Volume of every other voice, under the master volume.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The volume of a group, master volume included.</summary>
    public float VolumeOf(AudioBus bus) =>
        MathF.Max(0f, MasterVolume) * MathF.Max(0f, bus == AudioBus.Music ? MusicVolume : EffectsVolume);

    /// <summary>Frames mixed since the mixer was made (the mixer's clock).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Voices that sound at once; starting one more steals one (see <see cref="Start(AudioClip, float, float, float, bool, int)"/>).</summary>
    public int MaxVoices
    {
        get => maxVoices;
        set => maxVoices = value < 1 ? throw new ArgumentOutOfRangeException(nameof(value), value, "The voice limit must be at least 1.") : value;
    }

    /// <summary>Voices stolen so far to make room.</summary>
    public int StolenCount { get; private set; }

    /// <summary>
    /// Starts a voice for <paramref name="clip"/>. When the limit is reached one voice is stolen: among those of
    /// the lowest priority (highest number), the quietest, and of equally quiet ones the oldest. A new voice
    /// of lower priority than every playing voice is refused (null).
    /// </summary>
    public Voice? Start(AudioClip clip, float gain = 1f, float pan = 0f, float rate = 1f, bool loop = false, int priority = 128) =>
        Start(clip, gain, pan, rate, loop, priority, recyclable: false);

    /// <summary>As <see cref="Start(AudioClip, float, float, float, bool, int)"/>; a recyclable voice is used again once it ended.</summary>
    internal Voice? Start(AudioClip clip, float gain, float pan, float rate, bool loop, int priority, bool recyclable)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        if (voices.Count >= maxVoices)
        {
            var victim = PickVictim();
            if (victim is null || victim.Priority < priority) return null;
            victim.IsAlive = false;
            voices.Remove(victim);
            if (victim.Recyclable) free.Push(victim);
            StolenCount++;
        }
        Voice v;
        if (recyclable && free.Count > 0)
        {
            v = free.Pop();
            v.Reset(clip, ++serial);
        }
        else v = new Voice(clip, ++serial);
        v.Gain = gain; v.Pan = pan; v.Rate = rate; v.Loop = loop; v.Priority = priority;
        v.Recyclable = recyclable;
        voices.Add(v);
        return v;
    }

    Voice? PickVictim()
    {
        Voice? best = null;
        foreach (var v in voices)
        {
            if (best is null) { best = v; continue; }
            if (v.Priority != best.Priority) { if (v.Priority > best.Priority) best = v; continue; }
            float lv = Loudness(v), lb = Loudness(best);
            if (lv < lb - 1e-6f) best = v;
            else if (MathF.Abs(lv - lb) <= 1e-6f && v.Serial < best.Serial) best = v;
        }
        return best;
    }

    static float Loudness(Voice v) => v.IsSounding ? v.Gain : 0f;

    public void StopAll()
    {
        foreach (var v in voices) v.IsAlive = false;
        voices.Clear();
    }

    void Prune()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsAlive) continue;
            voices.RemoveAt(i);
            if (v.Recyclable) free.Push(v);
        }
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames (left, right interleaved), replacing the buffer's contents; the result is clamped to [-1, 1].</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        Prune();
        float music = VolumeOf(AudioBus.Music), effects = VolumeOf(AudioBus.Effects);
        foreach (var v in voices) MixVoice(v, stereo, frames, v.Bus == AudioBus.Music ? music : effects);
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        Prune();
        FramesMixed += frames;
    }

    /// <summary>
    /// Moves every voice on by <paramref name="frames"/> as <see cref="Mix"/> would, without making samples: voices
    /// end, loop and take their new gains at the same points (for a mixer that no device hears).
    /// </summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        Prune();
        float music = VolumeOf(AudioBus.Music), effects = VolumeOf(AudioBus.Effects);
        foreach (var v in voices) AdvanceVoice(v, frames, v.Bus == AudioBus.Music ? music : effects);
        Prune();
        FramesMixed += frames;
    }

    static void AdvanceVoice(Voice v, int frames, float volume)
    {
        var (targetL, targetR) = Spatial.PanGains(v.Gain * volume, v.Pan);
        v.appliedLeft = targetL;
        v.appliedRight = targetR;
        v.rampPrimed = true;
        if (!v.IsSounding) return;
        int clipFrames = v.Clip.Frames;
        if (clipFrames == 0) { v.IsAlive = false; return; }
        double step = Math.Max(0.0, v.Rate) * v.Clip.SampleRate / SampleRate;
        double pos = v.Position + step * frames;
        if (pos >= clipFrames)
        {
            if (v.Loop) pos %= clipFrames;
            else
            {
                // the mix stops at the first frame past the end
                v.IsAlive = false;
                pos = v.Position + Math.Ceiling((clipFrames - v.Position) / step) * step;
            }
        }
        v.Position = pos;
    }

    static void MixVoice(Voice v, Span<float> output, int frames, float volume)
    {
        var (targetL, targetR) = Spatial.PanGains(v.Gain * volume, v.Pan);
        if (!v.rampPrimed) { v.appliedLeft = targetL; v.appliedRight = targetR; v.rampPrimed = true; }
        if (!v.IsSounding) { v.appliedLeft = targetL; v.appliedRight = targetR; return; }

        var clip = v.Clip;
        var data = clip.Samples;
        int clipFrames = clip.Frames;
        if (clipFrames == 0) { v.IsAlive = false; return; }
        bool stereoClip = clip.Channels == 2;
        double step = Math.Max(0.0, v.Rate) * clip.SampleRate / SampleRate;
        double pos = v.Position;
        float l0 = v.appliedLeft, r0 = v.appliedRight;
        float dl = (targetL - l0) / frames, dr = (targetR - r0) / frames;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= clipFrames)
            {
                if (!v.Loop) { v.IsAlive = false; break; }
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            bool hasNext = i1 < clipFrames;
            if (!hasNext && v.Loop) { i1 = 0; hasNext = true; }
            float gl = l0 + dl * f, gr = r0 + dr * f;
            if (stereoClip)
            {
                float a0 = data[2 * i0], b0 = data[2 * i0 + 1];
                float a1 = hasNext ? data[2 * i1] : 0f, b1 = hasNext ? data[2 * i1 + 1] : 0f;
                output[2 * f] += (a0 + (a1 - a0) * t) * gl;
                output[2 * f + 1] += (b0 + (b1 - b0) * t) * gr;
            }
            else
            {
                float s0 = data[i0], s1 = hasNext ? data[i1] : 0f;
                float s = s0 + (s1 - s0) * t;
                output[2 * f] += s * gl;
                output[2 * f + 1] += s * gr;
            }
            pos += step;
        }
        if (v.IsAlive && pos >= clipFrames && !v.Loop) v.IsAlive = false;
        v.Position = v.IsAlive && v.Loop ? pos % clipFrames : pos;
        v.appliedLeft = targetL;
        v.appliedRight = targetR;
    }
}
