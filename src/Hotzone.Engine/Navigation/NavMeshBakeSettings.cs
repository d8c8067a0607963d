namespace Hotzone.Engine.Navigation;

/// <summary>Parameters of the navigation bake. Lengths in metres, the slope in degrees.</summary>
public sealed class NavMeshBakeSettings
{
    /// <summary>Edge of one grid cell in x and z.</summary>
    public float CellSize = 0.25f;
    /// <summary>Walkable cells keep at least this distance from obstacles and ledges.</summary>
    public float AgentRadius = 0.5f;
    /// <summary>Free height needed above a walkable surface.</summary>
    public float AgentHeight = 2f;
    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float StepHeight = 0.4f;
    /// <summary>Steepest walkable surface.</summary>
    public float MaxSlope = 45f;
    /// <summary>Upper bound on grid columns (width × depth), against runaway memory on huge levels.</summary>
    public int MaxColumns = 16_000_000;

    public NavMeshBakeSettings Clone() => (NavMeshBakeSettings)MemberwiseClone();

    /// <summary>Throws <see cref="ArgumentException"/> naming the first bad value.</summary>
    public void Validate()
    {
        Check(nameof(CellSize), CellSize, CellSize >= 0.01f && CellSize <= 10f, "between 0.01 and 10");
        Check(nameof(AgentRadius), AgentRadius, AgentRadius >= 0f && AgentRadius <= 50f, "between 0 and 50");
        Check(nameof(AgentHeight), AgentHeight, AgentHeight > 0f && AgentHeight <= 100f, "above 0 and at most 100");
        Check(nameof(StepHeight), StepHeight, StepHeight >= 0f && StepHeight <= 10f, "between 0 and 10");
        Check(nameof(MaxSlope), MaxSlope, MaxSlope >= 0f && MaxSlope < 90f, "at least 0 and below 90");
        if (MaxColumns < 1) throw new ArgumentException($"Navigation bake setting {nameof(MaxColumns)} must be positive (got {MaxColumns}).");
    }

    static void Check(string name, float value, bool ok, string range)
    {
        if (!ok || !float.IsFinite(value))
            throw new ArgumentException($"Navigation bake setting {name} must be {range} (got {value}).");
    }
}
