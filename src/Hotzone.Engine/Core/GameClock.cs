namespace Hotzone.Engine.Core;

/// <summary>
/// The clocks of one world. The host feeds the real frame time; nothing reads the system clock.
/// </summary>
public sealed class GameClock
{
    float timeScale = 1f;

    /// <summary>Game clock: scaled seconds since the application started.</summary>
    public double Time { get; private set; }
    /// <summary>Scaled time of this frame (the fixed step while inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * timeScale : frameDelta;
    /// <summary>A smoothed average of recent scaled frame times.</summary>
    public float SmoothDeltaTime { get; private set; }
    /// <summary>Real (unscaled) time of this frame, clamped by <see cref="MaximumDeltaTime"/>.</summary>
    public float RealDeltaTime { get; private set; }
    /// <summary>Real seconds since the application started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    internal bool InFixedStep { get; set; }
    internal double SceneLoadTime { get; set; }

    float frameDelta;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public float TimeSinceSceneLoad => (float)(Time - SceneLoadTime);

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        RealTime += realDelta;
        RealDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        frameDelta = RealDeltaTime * timeScale;
        Time += frameDelta;
        SmoothDeltaTime = FrameCount == 0 ? frameDelta : SmoothDeltaTime + (frameDelta - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }
}

/// <summary>The running world's clocks, for components.</summary>
public static class Time
{
    static GameClock C => World.Current.Clock;
    /// <summary>Game clock in seconds (scaled, since the application started).</summary>
    public static float Now => (float)C.Time;
    public static double NowPrecise => C.Time;
    public static float DeltaTime => C.DeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    public static float RealDeltaTime => C.RealDeltaTime;
    public static float RealTime => (float)C.RealTime;
    public static float TimeSinceSceneLoad => C.TimeSinceSceneLoad;
    public static long FrameCount => C.FrameCount;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
