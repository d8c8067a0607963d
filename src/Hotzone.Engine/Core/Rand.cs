namespace Hotzone.Engine.Core;

/// <summary>Random draws from the running world's seeded generator.</summary>
public static class Rand
{
    static Random R => World.Current.Random;

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)(R.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
}
