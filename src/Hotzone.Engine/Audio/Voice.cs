using System.Numerics;

namespace Hotzone.Engine.Audio;

/// <summary>The mixer's groups, each with its own volume under the master volume.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// One clip sounding in the mixer. A voice belongs to an <see cref="AudioSource"/> (its main voice or one
/// of its one-shots) or stands alone; the audio system refreshes its gain, pan and pitch from the source
/// and the listener every frame, and the mixer plays it. A source's voices are used again for later sounds once
/// they ended (a new <see cref="Serial"/> each time), so playing allocates nothing: do not keep one past its end.
/// A voice the audio system hands out (a clip played at a point or in 2D) is never used again.
/// </summary>
public sealed class Voice
{
    internal Voice(AudioClip clip, long serial) { Clip = clip; Serial = serial; }

    public AudioClip Clip { get; internal set; }
    /// <summary>Start order; lower is older. A voice used again gets a new one.</summary>
    public long Serial { get; internal set; }
    /// <summary>The mixer may use it again once it ended.</summary>
    internal bool Recyclable;
    public AudioSource? Source { get; internal set; }
    public bool IsOneShot { get; internal set; }
    /// <summary>The group whose volume applies (its source's, or effects).</summary>
    public AudioBus Bus { get; set; }

    /// <summary>Playback position in clip frames.</summary>
    public double Position { get; set; }
    public bool Loop { get; set; }
    /// <summary>Playback rate (pitch × Doppler); 1 plays the clip at its own speed.</summary>
    public float Rate { get; set; } = 1f;
    /// <summary>Gain before panning (volume × attenuation).</summary>
    public float Gain { get; set; } = 1f;
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan { get; set; }
    public bool Paused { get; set; }
    /// <summary>Held still by the game's time scale (sources that follow it).</summary>
    public bool Held { get; set; }
    /// <summary>Voices of lower priority (higher number) are stolen first when the voice limit is reached.</summary>
    public int Priority { get; set; } = 128;
    /// <summary>False once the voice ended, was stopped or stolen.</summary>
    public bool IsAlive { get; internal set; } = true;
    public bool IsSounding => IsAlive && !Paused && !Held;

    // spatial settings of a voice without a source (a clip played at a point)
    internal Vector3 FixedPosition;
    internal float FixedSpatialBlend, FixedMin = 1f, FixedMax = 500f, FixedVolume = 1f;
    internal AudioRolloff FixedRolloff;

    /// <summary>Extra gain of a one-shot (its volume scale).</summary>
    internal float VolumeScale = 1f;

    // the gains used at the end of the last mix block; a block ramps from these to the new ones
    internal float appliedLeft, appliedRight;
    internal bool rampPrimed;

    /// <summary>Position in seconds.</summary>
    public float Time => (float)(Position / Clip.SampleRate);

    public void Stop() => IsAlive = false;

    /// <summary>Makes an ended voice new for another clip.</summary>
    internal void Reset(AudioClip clip, long serial)
    {
        Clip = clip;
        Serial = serial;
        Source = null;
        IsOneShot = false;
        Bus = AudioBus.Effects;
        Position = 0;
        Loop = Paused = Held = false;
        Rate = Gain = 1f;
        Pan = 0f;
        Priority = 128;
        IsAlive = true;
        FixedPosition = default;
        FixedSpatialBlend = 0f;
        FixedMin = 1f;
        FixedMax = 500f;
        FixedVolume = 1f;
        FixedRolloff = default;
        VolumeScale = 1f;
        appliedLeft = appliedRight = 0f;
        rampPrimed = false;
    }

    public override string ToString() => $"Voice {Serial} \"{Clip.Name}\" at {Time:0.###} s{(IsAlive ? "" : " (ended)")}";
}
