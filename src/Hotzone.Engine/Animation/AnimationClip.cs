using System.Numerics;
using Hotzone.Engine.Core;

namespace Hotzone.Engine.Animation;

public enum Interpolation
{
    Linear,
    /// <summary>Ease in and out between keys (smoothstep on the fraction).</summary>
    Smooth,
}

/// <summary>A value at a time in seconds from the start of the clip.</summary>
public readonly record struct Keyframe<T>(float Time, T Value);

/// <summary>Keys of one value, kept in time order.</summary>
public sealed class KeyList<T> where T : struct
{
    readonly List<Keyframe<T>> keys = new();

    public IReadOnlyList<Keyframe<T>> Keys => keys;
    public int Count => keys.Count;

    /// <summary>Adds a key; a key at the same time replaces the old one.</summary>
    public void Add(float time, T value)
    {
        int i = 0;
        while (i < keys.Count && keys[i].Time < time) i++;
        if (i < keys.Count && keys[i].Time == time) keys[i] = new(time, value);
        else keys.Insert(i, new(time, value));
    }

    public float LastTime => keys.Count == 0 ? 0f : keys[^1].Time;

    /// <summary>The two keys around <paramref name="time"/> and the eased fraction between them.</summary>
    internal void Locate(float time, Interpolation mode, out T a, out T b, out float t)
    {
        if (keys.Count == 0) throw new InvalidOperationException("No keys.");
        if (time <= keys[0].Time || keys.Count == 1) { a = b = keys[0].Value; t = 0f; return; }
        if (time >= keys[^1].Time) { a = b = keys[^1].Value; t = 0f; return; }
        int i = 1;
        while (keys[i].Time < time) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        float span = k1.Time - k0.Time;
        t = span <= 0f ? 1f : (time - k0.Time) / span;
        if (mode == Interpolation.Smooth) t = t * t * (3f - 2f * t);
        a = k0.Value;
        b = k1.Value;
    }
}

/// <summary>
/// Keys of one joint, found by its path of names below the animator's object ("Hips/Spine/Head"; "" is the
/// animator's own object). Values are relative to the joint's rest pose (its local pose when the animator bound it):
/// rotation = rest rotation × key, position = rest position + key, scale = rest scale × key (per axis).
/// </summary>
public sealed class JointTrack(string path)
{
    public string Path { get; } = path;
    public Interpolation Interpolation { get; set; } = Interpolation.Smooth;
    public KeyList<Quaternion> Rotation { get; } = new();
    public KeyList<Vector3> Position { get; } = new();
    public KeyList<Vector3> Scale { get; } = new();

    public Quaternion SampleRotation(float time)
    {
        Rotation.Locate(time, Interpolation, out var a, out var b, out float t);
        return t == 0f ? a : Quaternion.Slerp(a, b, t);
    }

    public Vector3 SamplePosition(float time)
    {
        Position.Locate(time, Interpolation, out var a, out var b, out float t);
        return Vector3.Lerp(a, b, t);
    }

    public Vector3 SampleScale(float time)
    {
        Scale.Locate(time, Interpolation, out var a, out var b, out float t);
        return Vector3.Lerp(a, b, t);
    }
}

public enum PropertyKind { Float, Vector3 }

/// <summary>
/// Keys that drive a float or Vector3 field (or property) of a component on the animator's object, by name.
/// <see cref="Component"/> names the component type (its class name); null takes the first component that has the field.
/// Float values are kept in the X of the keys.
/// </summary>
public sealed class PropertyTrack(string? component, string field, PropertyKind kind)
{
    public string? Component { get; } = component;
    public string Field { get; } = field;
    public PropertyKind Kind { get; } = kind;
    public Interpolation Interpolation { get; set; } = Interpolation.Smooth;
    public KeyList<Vector3> Keys { get; } = new();

    public Vector3 Sample(float time)
    {
        Keys.Locate(time, Interpolation, out var a, out var b, out float t);
        return Vector3.Lerp(a, b, t);
    }
}

/// <summary>
/// A call at a normalized time of a clip (0..1 of one pass): the method <see cref="Function"/> on the components
/// of the animator's object (no argument, or one of: <see cref="AnimationEvent"/>, string, float, int), and the animator's C# event.
/// </summary>
public sealed record AnimationEvent(float NormalizedTime, string Function)
{
    public string? StringParameter { get; init; }
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
}

/// <summary>Keyed joint poses and component values over <see cref="Length"/> seconds, with events. A shared asset.</summary>
public sealed class AnimationClip
{
    readonly Dictionary<string, JointTrack> jointsByPath = new();
    readonly List<JointTrack> joints = new();
    readonly List<PropertyTrack> properties = new();
    readonly List<AnimationEvent> events = new();

    public string Name { get; }
    /// <summary>Length in seconds; at least the time of the last key.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Interpolation given to tracks created from now on.</summary>
    public Interpolation DefaultInterpolation { get; set; } = Interpolation.Smooth;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public IReadOnlyList<JointTrack> JointTracks => joints;
    public IReadOnlyList<PropertyTrack> PropertyTracks => properties;
    /// <summary>Events in normalized-time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Length used for time: never below a frame's worth, so that an empty clip still advances.</summary>
    public float EffectiveLength => MathF.Max(Length, 1e-3f);

    public JointTrack Joint(string path)
    {
        if (!jointsByPath.TryGetValue(path, out var t))
        {
            t = new JointTrack(path) { Interpolation = DefaultInterpolation };
            jointsByPath[path] = t;
            joints.Add(t);
        }
        return t;
    }

    /// <summary>Keys a joint rotation from Euler angles in degrees (pitch, yaw, roll), relative to the rest pose.</summary>
    public AnimationClip Rotate(string path, float time, float pitch, float yaw = 0f, float roll = 0f)
    {
        Joint(path).Rotation.Add(time, Mathx.Euler(pitch, yaw, roll));
        Grow(time);
        return this;
    }

    public AnimationClip Rotate(string path, float time, Quaternion rotation)
    {
        Joint(path).Rotation.Add(time, rotation);
        Grow(time);
        return this;
    }

    /// <summary>Keys a joint offset from its rest position.</summary>
    public AnimationClip Move(string path, float time, Vector3 offset)
    {
        Joint(path).Position.Add(time, offset);
        Grow(time);
        return this;
    }

    /// <summary>Keys a joint scale factor on its rest scale.</summary>
    public AnimationClip Scale(string path, float time, Vector3 factor)
    {
        Joint(path).Scale.Add(time, factor);
        Grow(time);
        return this;
    }

    public PropertyTrack Property(string? component, string field, PropertyKind kind)
    {
        foreach (var p in properties)
            if (p.Field == field && p.Component == component)
            {
                if (p.Kind != kind) throw new ArgumentException($"Clip \"{Name}\" already drives {field} as {p.Kind}.");
                return p;
            }
        var track = new PropertyTrack(component, field, kind) { Interpolation = DefaultInterpolation };
        properties.Add(track);
        return track;
    }

    public AnimationClip SetVector(string? component, string field, float time, Vector3 value)
    {
        Property(component, field, PropertyKind.Vector3).Keys.Add(time, value);
        Grow(time);
        return this;
    }

    public AnimationClip SetFloat(string? component, string field, float time, float value)
    {
        Property(component, field, PropertyKind.Float).Keys.Add(time, new Vector3(value, 0f, 0f));
        Grow(time);
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        if (e.NormalizedTime < 0f || e.NormalizedTime > 1f || float.IsNaN(e.NormalizedTime))
            throw new ArgumentOutOfRangeException(nameof(e), e.NormalizedTime, "An event's normalized time lies in 0..1.");
        int i = 0;
        while (i < events.Count && events[i].NormalizedTime <= e.NormalizedTime) i++;
        events.Insert(i, e);
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string function) => AddEvent(new AnimationEvent(normalizedTime, function));

    void Grow(float time)
    {
        if (time > Length) Length = time;
    }

    public override string ToString() => $"AnimationClip \"{Name}\" ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
