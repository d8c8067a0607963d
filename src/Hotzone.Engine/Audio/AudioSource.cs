using Hotzone.Engine.Core;

namespace Hotzone.Engine.Audio;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> drives one main voice (restarting it);
/// <see cref="PlayOneShot"/> adds overlapping voices that follow the source's settings. A disabled source or
/// one on an inactive object does not play (the request is ignored and logged once per source); disabling
/// the source or deactivating its object stops everything it plays. Sources run on real time, so they go
/// on while the game is paused, unless <see cref="PauseWithGame"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled and active.</summary>
    public bool PlayOnEnable;
    /// <summary>0 = 2D (no distance, no pan), 1 = fully 3D.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;
    /// <summary>Doppler pitch shift from relative motion; 0 switches it off.</summary>
    public float DopplerLevel = 1f;
    // The mixer has no effect chain, listener effects or reverb zones yet; the flags are kept so content
    // and callers can state them, and a later effect stage honours them.
    public bool BypassEffects;
    public bool BypassListenerEffects;
    public bool BypassReverbZones;
    public bool Mute;
    /// <summary>Voice priority: 0 highest, 256 lowest; lower priorities are stolen first when voices run out.</summary>
    public int Priority = 128;
    /// <summary>Holds this source's voices still while the time scale is 0.</summary>
    public bool PauseWithGame;
    /// <summary>The mixer group whose volume applies: music or effects.</summary>
    public AudioBus Bus;

    // the voices this source started, each with the serial it had then: a voice that ended may be used again for
    // another sound, and then is no longer this source's
    // room for a few overlapping one-shots from the start, so the first plays do not grow it
    readonly List<(Voice voice, long serial)> voices = new(4);
    readonly List<Voice> sounding = new();
    Voice? main;
    long mainSerial;
    bool paused;
    bool warnedInactive;

    static AudioSystem System => AudioSystem.Of(World.Current);

    /// <summary>Any voice of this source is sounding (the main clip or a one-shot); paused voices do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            Prune();
            foreach (var (v, _) in voices) if (!v.Paused) return true;
            return false;
        }
    }

    static bool Mine(Voice v, long serial) => v.Serial == serial && v.IsAlive;

    Voice? Main => main is not null && Mine(main, mainSerial) ? main : null;

    /// <summary>Playback position of the main clip in seconds (0 when it is not playing); setting it seeks.</summary>
    public float Time
    {
        get => Main is { } m ? m.Time : 0f;
        set
        {
            if (Main is not { } m) return;
            m.Position = Math.Clamp(value, 0f, m.Clip.Length) * (double)m.Clip.SampleRate;
        }
    }

    /// <summary>The voices this source has sounding (main first once started); valid until they end.</summary>
    public IReadOnlyList<Voice> Voices
    {
        get
        {
            Prune();
            sounding.Clear();
            foreach (var (v, _) in voices) sounding.Add(v);
            return sounding;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing the main voice; one-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (Main is { } old) old.Stop();
        main = null;
        Prune();
        paused = false;
        if (Clip is null) return;
        main = System.StartVoice(this, Clip, 1f, oneShot: false);
        if (main is null) return;
        mainSerial = main.Serial;
        voices.Insert(0, (main, mainSerial));
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding, at <paramref name="volumeScale"/> × <see cref="Volume"/>. A null clip sounds nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay()) return;
        paused = false;
        Prune();
        var v = System.StartVoice(this, clip, MathF.Max(0f, volumeScale), oneShot: true);
        if (v is not null) voices.Add((v, v.Serial));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var (v, serial) in voices)
            if (Mine(v, serial)) v.Stop();
        voices.Clear();
        main = null;
        paused = false;
    }

    public void Pause()
    {
        paused = true;
        foreach (var (v, serial) in voices)
            if (Mine(v, serial)) v.Paused = true;
    }

    public void UnPause()
    {
        paused = false;
        foreach (var (v, serial) in voices)
            if (Mine(v, serial)) v.Paused = false;
    }

    public bool IsPaused => paused;

    bool CanPlay()
    {
        if (IsAttached && !IsDestroyed && IsActiveAndEnabled) return true;
        if (!warnedInactive)
        {
            warnedInactive = true;
            Log.Write($"{this}: cannot play while the source is disabled or its object inactive; the request is ignored.");
        }
        return false;
    }

    void Prune()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!Mine(voices[i].voice, voices[i].serial)) voices.RemoveAt(i);
        if (main is not null && !Mine(main, mainSerial)) main = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
