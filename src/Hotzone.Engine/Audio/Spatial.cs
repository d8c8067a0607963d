namespace Hotzone.Engine.Audio;

/// <summary>How a 3D sound fades with distance.</summary>
public enum AudioRolloff
{
    /// <summary>min / distance, with the distance held within [min, max].</summary>
    Logarithmic,
    /// <summary>1 inside the minimum distance, falling in a straight line to 0 at the maximum.</summary>
    Linear,
}

/// <summary>Distance attenuation, 2D/3D blending and panning.</summary>
public static class Spatial
{
    /// <summary>Gain of a fully 3D sound at <paramref name="distance"/>.</summary>
    public static float Attenuation(AudioRolloff rolloff, float minDistance, float maxDistance, float distance)
    {
        float min = MathF.Max(minDistance, 0f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        if (rolloff == AudioRolloff.Linear)
        {
            if (distance >= max) return 0f;
            return 1f - (distance - min) / (max - min);
        }
        if (min <= 0f) return 0f;
        return min / MathF.Min(distance, max);
    }

    /// <summary>Mixes the 2D gain (1) with the 3D attenuation by the spatial blend (0 = 2D, 1 = 3D).</summary>
    public static float BlendedGain(float spatialBlend, float attenuation)
    {
        float b = Math.Clamp(spatialBlend, 0f, 1f);
        return (1f - b) + b * attenuation;
    }

    /// <summary>
    /// Stereo pan in [-1, 1] of a sound along <paramref name="toSource"/> from a listener with the given right axis:
    /// the cosine to the right axis, scaled by the blend, and eased in within the minimum distance so a
    /// sound passing through the listener does not jump from ear to ear.
    /// </summary>
    public static float Pan(System.Numerics.Vector3 toSource, System.Numerics.Vector3 listenerRight, float spatialBlend, float minDistance)
    {
        float d = toSource.Length();
        if (d < 1e-5f) return 0f;
        float side = System.Numerics.Vector3.Dot(toSource / d, listenerRight);
        float near = minDistance > 0f ? MathF.Min(1f, d / minDistance) : 1f;
        return Math.Clamp(side * near * Math.Clamp(spatialBlend, 0f, 1f), -1f, 1f);
    }

    /// <summary>Balance pan law: the centre plays at full gain in both channels, a side fades the other channel out.</summary>
    public static (float left, float right) PanGains(float gain, float pan)
    {
        float p = Math.Clamp(pan, -1f, 1f);
        return (gain * MathF.Min(1f, 1f - p), gain * MathF.Min(1f, 1f + p));
    }

    public const float SpeedOfSound = 343f;

    /// <summary>
    /// Doppler pitch factor for source and listener velocities along the line from listener to source,
    /// scaled by <paramref name="dopplerLevel"/> (0 = none) and kept within [0.5, 2].
    /// </summary>
    public static float Doppler(System.Numerics.Vector3 toSource, System.Numerics.Vector3 sourceVelocity, System.Numerics.Vector3 listenerVelocity, float dopplerLevel)
    {
        if (dopplerLevel <= 0f) return 1f;
        float d = toSource.Length();
        if (d < 1e-5f) return 1f;
        var dir = toSource / d;
        // positive when closing in
        float listenerTowards = System.Numerics.Vector3.Dot(listenerVelocity, dir);
        float sourceTowards = -System.Numerics.Vector3.Dot(sourceVelocity, dir);
        float c = SpeedOfSound;
        float vl = Math.Clamp(listenerTowards, -0.9f * c, 0.9f * c);
        float vs = Math.Clamp(sourceTowards, -0.9f * c, 0.9f * c);
        float factor = (c + vl) / (c - vs);
        return Math.Clamp(1f + dopplerLevel * (factor - 1f), 0.5f, 2f);
    }
}
