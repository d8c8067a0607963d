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

    readonly List<Voice> voices = new();
    Voice? main;
    bool paused;
    bool warnedInactive;

    AudioSystem System => AudioSystem.Of(World.Current);

    /// <summary>Any voice of this source is sounding (the main clip or a one-shot); paused voices do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            Prune();
            foreach (var v in voices) if (v.IsAlive && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>Playback position of the main clip in seconds (0 when it is not playing); setting it seeks.</summary>
    public float Time
    {
        get => main is { IsAlive: true } ? main.Time : 0f;
        set
        {
            if (main is not { IsAlive: true }) return;
            main.Position = Math.Clamp(value, 0f, main.Clip.Length) * (double)main.Clip.SampleRate;
        }
    }

    /// <summary>The voices this source has sounding (main first once started).</summary>
    public IReadOnlyList<Voice> Voices { get { Prune(); return voices; } }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing the main voice; one-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (main is not null) { main.Stop(); voices.Remove(main); main = null; }
        paused = false;
        if (Clip is null) return;
        main = System.StartVoice(this, Clip, 1f, oneShot: false);
        if (main is not null) voices.Insert(0, main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding, at <paramref name="volumeScale"/> × <see cref="Volume"/>. A null clip sounds nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay()) return;
        paused = false;
        var v = System.StartVoice(this, clip, MathF.Max(0f, volumeScale), oneShot: true);
        if (v is not null) voices.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var v in voices) v.Stop();
        voices.Clear();
        main = null;
        paused = false;
    }

    public void Pause()
    {
        paused = true;
        foreach (var v in voices) v.Paused = true;
    }

    public void UnPause()
    {
        paused = false;
        foreach (var v in voices) v.Paused = false;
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
            if (!voices[i].IsAlive) voices.RemoveAt(i);
        if (main is { IsAlive: false }) main = null;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
