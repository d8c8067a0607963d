/*
 * Components, value types and a temporary content folder that the scene tests share. SfProbe
 * offers a target for each kind of JSON value, SfTicker records what its updates saw, and the two
 * SfTwin classes share a short name on purpose. TempContent writes the files a loader reads and
 * deletes them when disposed.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Engine.Tests.Scenes;

public enum SfMode { Idle, Patrol, Chase }

[Serializable]
public sealed class SfWaypoint
{
    public string Label = "";
    public float Wait;
    public Vector3 Point;
}

/// <summary>A component with one field of every kind a file can set.</summary>
public sealed class SfProbe : Component
{
    public int Count;
    /// <summary>
    /// The default of 1 shows whether an override leaked: after T2 is set to 9, T1 must still have
    /// 1.
    /// </summary>
    public float Speed = 1f;
    public double Precise;
    public bool Flag;
    public string Label = "";
    public SfMode Mode;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Numbers = [];
    public List<string> Names = new();
    public SfWaypoint? Point;
    public List<SfWaypoint> Route = new();
    public GameObject? Target;
    public Transform? Anchor;
    public SfProbe? Buddy;
    public Camera? Eye;
    public GameObject[] Group = [];
    public GameObject? Spawn;
    public MeshRenderer? SpawnRenderer;
    public Mesh? Mesh;
    public Material? Material;
#pragma warning disable CS0649 // set by scene files
    /// <summary>
    /// A private field that a file sets by its own name, "hidden", through the attribute; tests
    /// read it back through Hidden.
    /// </summary>
    [Serialized] int hidden;
#pragma warning restore CS0649
    public int Hidden => hidden;
}

/// <summary>Counts its frame steps; tells whether a load was done when it last ran.</summary>
public sealed class SfTicker : Component
{
    public Func<bool>? LoadDone;
    public int Updates;
    public bool SawLoadDone;

    protected internal override void OnUpdate()
    {
        Updates++;
        // Once true it stays true, so one look after the load tells whether any update saw it
        // done.
        if (LoadDone?.Invoke() == true) SawLoadDone = true;
    }
}

public static class SfClashA
{
    /// <summary>
    /// Has a different field from the other SfTwin, so a file that sets B also shows which of the
    /// two types was chosen.
    /// </summary>
    public sealed class SfTwin : Component { public int A; }
}

public static class SfClashB
{
    public sealed class SfTwin : Component { public int B; }
}

/// <summary>A content folder in the temp directory, removed afterwards.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Each instance gets a new, uniquely named directory, so tests running side by side do not
    /// share files.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("hotzone-content-").FullName;

    /// <summary>
    /// Creates missing parent folders, replaces an existing file, and returns the same object so
    /// that calls can be chained.
    /// </summary>
    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
