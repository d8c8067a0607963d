using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The player's squad command (the "Command" control: T, the middle mouse button, the pad's Back button, or the
/// on-screen button): sends the NPCs that follow the player to the point the player aims at, through the NPC
/// registry's move-followers command, and marks that point for a moment (green when someone was sent, grey when
/// nobody follows).
/// </summary>
public sealed class SquadCommand : Component
{
    /// <summary>How far the aim ray reaches in metres.</summary>
    public float Reach = 150f;
    /// <summary>How far from the aimed point the navigation mesh is searched for a point to stand on.</summary>
    public float SnapDistance = 4f;
    /// <summary>Seconds the marker stays.</summary>
    public float MarkerTime = 3f;

    /// <summary>What the aim ray meets: everything but NPCs and the player's own layers (a squadmate in the way is looked past).</summary>
    public const int AimMask = ~((1 << NpcLayers.Npc) | (1 << NpcLayers.Player) | (1 << NpcLayers.PlayerLean));

    [NonSerialized] public Vector3 LastPoint;
    /// <summary>How many NPCs the last command sent (-1: the aim met nothing).</summary>
    [NonSerialized] public int LastSent = -1;
    [NonSerialized] public CommandMarker? Marker;
    InputMap? input;

    protected override void OnStart() => input = GetComponent<InputMap>();

    protected override void OnUpdate()
    {
        if (input is not null && input.CommandPressed) Command();
    }

    /// <summary>Sends the followers to the aimed point; returns how many went (-1 when the aim meets nothing within reach).</summary>
    public int Command()
    {
        var rig = CameraRigs.Of(GameObject);
        var view = (rig.Exists() ? rig!.ViewTransform : null) ?? Camera.Main?.Transform ?? Transform;
        if (!Hitscan.Trace(view.Position, view.Forward, Reach, ShooterFilter.For(GameObject), out var hit, AimMask))
            return LastSent = -1;
        var point = hit.Point;
        var mesh = World.Current.GetService<NavigationSystem>()?.NavMesh;
        if (mesh is not null && mesh.SamplePosition(point, SnapDistance, out var onMesh)) point = onMesh.Position;
        LastPoint = point;
        LastSent = NpcRegistry.Find()?.MoveFollowers(point) ?? 0;
        if (!Marker.Exists()) Marker = CommandMarker.Create(GameObject.Scene);
        Marker.Show(point, LastSent > 0, MarkerTime);
        return LastSent;
    }

    protected override void OnDestroy()
    {
        if (Marker.Exists()) Destroy(Marker.GameObject);
    }
}

/// <summary>A ring on the ground and a short beam over it where the squad was sent; fades out after a few seconds.</summary>
public sealed class CommandMarker : Component
{
    [NonSerialized] public float HideTime;
    [NonSerialized] public bool SentSomeone;
    MeshRenderer? ring, beam;

    static Mesh? ringMesh, beamMesh;
    static readonly Material Sent = new(new Color(0.3f, 1f, 0.45f)) { Name = "command marker", Emission = 1f, Unlit = true };
    static readonly Material Nobody = new(new Color(0.7f, 0.72f, 0.7f)) { Name = "command marker idle", Emission = 0.6f, Unlit = true };

    public static CommandMarker Create(Engine.Scenes.Scene? scene)
    {
        var go = new GameObject("Command Marker", scene);
        var m = go.AddComponent<CommandMarker>();
        ringMesh ??= Primitives.Combine("command ring", Ring(0.55f, 0.08f, 16));
        beamMesh ??= Primitives.Cylinder(0.035f, 1.6f, 6);
        m.ring = Part(go, "Ring", ringMesh, new Vector3(0f, 0.04f, 0f));
        m.beam = Part(go, "Beam", beamMesh, new Vector3(0f, 0.8f, 0f));
        go.SetActive(false);
        return m;
    }

    static IEnumerable<Primitives.Part> Ring(float radius, float width, int segments)
    {
        float chord = 2f * radius * MathF.Sin(MathF.PI / segments) + 0.01f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            yield return new Primitives.Part(Primitives.Box(chord, 0.03f, width),
                Matrix4x4.CreateTranslation(0, 0, radius) * Matrix4x4.CreateRotationY(a));
        }
    }

    static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    public bool Visible => GameObject.ActiveSelf;

    public void Show(Vector3 point, bool sent, float seconds)
    {
        SentSomeone = sent;
        Transform.Position = point;
        Transform.LocalScale = Vector3.One;
        HideTime = Time.Now + MathF.Max(0.1f, seconds);
        var material = sent ? Sent : Nobody;
        if (ring is not null) ring.Material = material;
        if (beam is not null) beam.Material = material;
        GameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        float left = HideTime - Time.Now;
        if (left <= 0f)
        {
            GameObject.SetActive(false);
            return;
        }
        // a gentle pulse, shrinking away in the last half second
        float pulse = 1f + 0.08f * MathF.Sin(Time.Now * 9f);
        Transform.LocalScale = new Vector3(pulse, 1f, pulse) * Mathx.Clamp01(left / 0.5f);
    }
}
