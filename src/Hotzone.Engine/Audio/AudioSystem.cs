using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Audio;

/// <summary>One entry of the play log: what started, from which object, when (game clock) and how loud.</summary>
public readonly record struct PlayRecord(string Clip, string Source, double Time, double RealTime, float Gain, bool OneShot);

/// <summary>
/// The world's audio: one mixer, one backend (a raylib stream, or silent), the listener, and the play log.
/// At the end of every frame it refreshes each voice's gain, pan and pitch from its source and the
/// listener, then lets the backend pull the mix. Reach it with <see cref="Of"/>; a world without one gets a
/// silent system on first use.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    readonly List<AudioListener> listeners = new();
    readonly PlayLog played = new(4096);
    readonly World? world;
    bool warnedListeners;
    Vector3 listenerPosition, listenerRight = Vector3.UnitX, listenerVelocity, lastListenerPosition;
    bool hasLastListener;
    // sized for a full mixer, so sounding sources never grow them during play
    readonly Dictionary<AudioSource, Vector3> lastSourcePositions = new(2 * AudioMixer.DefaultMaxVoices);
    readonly Dictionary<AudioSource, Vector3> sourceVelocities = new(2 * AudioMixer.DefaultMaxVoices);
    readonly HashSet<AudioSource> seenSources = new(2 * AudioMixer.DefaultMaxVoices);

    public AudioMixer Mixer { get; } = new();
    public IAudioBackend Backend { get; }
    public bool IsSilent => Backend.IsSilent;

    /// <summary>Most recent plays, oldest first (at most <see cref="PlayLogCapacity"/>).</summary>
    public IReadOnlyList<PlayRecord> Played => played;
    public int PlayLogCapacity
    {
        get => played.Capacity;
        set => played.Capacity = value;
    }
    public void ClearPlayLog() => played.Clear();

    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    public AudioSystem(IAudioBackend backend, World? world = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        this.world = world;
    }

    /// <summary>The audio system of <paramref name="world"/>; one with a silent backend is added when there is none.</summary>
    public static AudioSystem Of(World world)
    {
        var sys = world.GetService<AudioSystem>();
        if (sys is not null) return sys;
        return world.AddSystem(new AudioSystem(new SilentAudioBackend(), world));
    }

    /// <summary>
    /// Opens the audio device through raylib and adds the system to <paramref name="world"/>; when no device
    /// opens the same mixer runs silently and one log line says so.
    /// </summary>
    public static AudioSystem AddWithDevice(World world)
    {
        var existing = world.GetService<AudioSystem>();
        if (existing is not null) return existing;
        IAudioBackend backend = RaylibAudioBackend.TryOpen(world.Logger) ?? (IAudioBackend)new SilentAudioBackend();
        return world.AddSystem(new AudioSystem(backend, world));
    }

    /// <summary>The listener that hears: the most recently enabled one, or none (then sounds are heard from the origin).</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Write($"There are {listeners.Count} audio listeners enabled; only the one on \"{l.Name}\" hears.");
        }
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Plays a clip once at a fixed point in 3D (logarithmic roll-off), with no source object.</summary>
    public Voice? PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        ReadListener();
        var v = Mixer.Start(clip);
        if (v is null) return null;
        v.FixedPosition = position;
        v.FixedSpatialBlend = 1f;
        v.FixedMin = minDistance;
        v.FixedMax = maxDistance;
        v.FixedVolume = volume;
        v.FixedRolloff = AudioRolloff.Logarithmic;
        Refresh(v);
        Record(clip.Name, "(point)", v.Gain, oneShot: true);
        return v;
    }

    /// <summary>Plays a clip once in 2D (UI sounds), with no source object.</summary>
    public Voice? PlayClip2D(AudioClip clip, float volume = 1f)
    {
        var v = Mixer.Start(clip, gain: volume);
        if (v is null) return null;
        v.FixedVolume = volume;
        Record(clip.Name, "(2D)", v.Gain, oneShot: true);
        return v;
    }

    internal Voice? StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        ReadListener();
        var v = Mixer.Start(clip, 1f, 0f, 1f, !oneShot && source.Loop, Math.Clamp(source.Priority, 0, 256), recyclable: true);
        if (v is null)
        {
            Record(clip.Name, source.Name, 0f, oneShot, refused: true);
            return null;
        }
        v.Source = source;
        v.Bus = source.Bus;
        v.IsOneShot = oneShot;
        v.VolumeScale = volumeScale;
        Refresh(v);
        Record(clip.Name, source.Name, v.Gain, oneShot);
        return v;
    }

    void Record(string clip, string source, float gain, bool oneShot, bool refused = false)
    {
        if (refused) return;
        var w = world ?? World.CurrentOrNull;
        played.Add(new PlayRecord(clip, source, w?.Clock.Time ?? 0, w?.Clock.RealTime ?? 0, gain, oneShot));
    }

    void ReadListener()
    {
        var l = Listener;
        if (l is null || l.IsDestroyed) { listenerPosition = Vector3.Zero; listenerRight = Vector3.UnitX; return; }
        listenerPosition = l.Transform.Position;
        var r = l.Transform.Right;
        listenerRight = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    /// <summary>Sets the voice's gain, pan, rate, loop and hold from its source (or its fixed settings) and the listener.</summary>
    void Refresh(Voice v)
    {
        var s = v.Source;
        Vector3 pos;
        float volume, blend, min, max, pitch, doppler;
        AudioRolloff rolloff;
        Vector3 sourceVelocity = Vector3.Zero;
        if (s is not null)
        {
            if (s.IsDestroyed) { v.Stop(); return; }
            pos = s.Transform.Position;
            volume = s.Mute ? 0f : MathF.Max(0f, s.Volume) * v.VolumeScale;
            blend = s.SpatialBlend; min = s.MinDistance; max = s.MaxDistance; rolloff = s.Rolloff;
            pitch = s.Pitch; doppler = s.DopplerLevel;
            if (!v.IsOneShot) v.Loop = s.Loop;
            sourceVelocities.TryGetValue(s, out sourceVelocity);
            var w = world ?? World.CurrentOrNull;
            v.Held = s.PauseWithGame && w is not null && w.Clock.TimeScale == 0f;
        }
        else
        {
            pos = v.FixedPosition; volume = v.FixedVolume; blend = v.FixedSpatialBlend;
            min = v.FixedMin; max = v.FixedMax; rolloff = v.FixedRolloff; pitch = 1f; doppler = 0f;
        }
        var toSource = pos - listenerPosition;
        float b = Math.Clamp(blend, 0f, 1f);
        float att = b > 0f ? Spatial.Attenuation(rolloff, min, max, toSource.Length()) : 1f;
        v.Gain = volume * Spatial.BlendedGain(b, att);
        v.Pan = b > 0f ? Spatial.Pan(toSource, listenerRight, b, min) : 0f;
        float dop = b > 0f ? Spatial.Doppler(toSource, sourceVelocity, listenerVelocity, doppler * b) : 1f;
        v.Rate = MathF.Max(0f, Math.Clamp(pitch, 0f, 10f) * dop);
    }

    void UpdateVelocities(float dt)
    {
        if (dt <= 0f) return;
        if (hasLastListener) listenerVelocity = (listenerPosition - lastListenerPosition) / dt;
        lastListenerPosition = listenerPosition;
        hasLastListener = true;
        sourceVelocities.Clear();
        var seen = seenSources;
        seen.Clear();
        var voices = Mixer.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var s = voices[i].Source;
            if (s is null || s.IsDestroyed || !seen.Add(s)) continue;
            var p = s.Transform.Position;
            if (lastSourcePositions.TryGetValue(s, out var last)) sourceVelocities[s] = (p - last) / dt;
        }
        lastSourcePositions.Clear();
        foreach (var src in seen) lastSourcePositions[src] = src.Transform.Position;
    }

    /// <summary>Refreshes every voice from sources and the listener now (the frame end does this too).</summary>
    public void Refresh()
    {
        ReadListener();
        RefreshAll();
    }

    void RefreshAll()
    {
        var voices = Mixer.Voices;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].IsAlive) Refresh(voices[i]);
    }

    void IEngineSystem.EndFrame()
    {
        var w = world ?? World.CurrentOrNull;
        float dt = w?.Clock.RealDeltaTime ?? 0f;
        ReadListener();
        UpdateVelocities(dt);
        RefreshAll();
        Backend.Pump(Mixer, dt);
    }

    public void Dispose()
    {
        Mixer.StopAll();
        Backend.Dispose();
    }
}

/// <summary>The most recent plays in a ring of fixed size, oldest first: adding one costs nothing once it is full.</summary>
internal sealed class PlayLog(int capacity) : IReadOnlyList<PlayRecord>
{
    PlayRecord[] ring = new PlayRecord[Math.Max(1, capacity)];
    int start, count;

    public int Capacity
    {
        get => ring.Length;
        set
        {
            var keep = this.Skip(Math.Max(0, count - Math.Max(1, value))).ToArray();
            ring = new PlayRecord[Math.Max(1, value)];
            keep.CopyTo(ring, 0);
            start = 0;
            count = keep.Length;
        }
    }

    public int Count => count;

    public PlayRecord this[int index] =>
        (uint)index < (uint)count ? ring[(start + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(PlayRecord r)
    {
        if (count < ring.Length) ring[(start + count++) % ring.Length] = r;
        else
        {
            ring[start] = r;
            start = (start + 1) % ring.Length;
        }
    }

    public void Clear()
    {
        Array.Clear(ring);
        start = count = 0;
    }

    public IEnumerator<PlayRecord> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

