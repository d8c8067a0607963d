using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// A trigger collider on this object that, when the player enters it, sends NPCs to a point: each of
/// <see cref="Npcs"/> (or, when the list is empty, every faction-1 NPC following the player) that is not already
/// being sent by a trigger goes there (running with <see cref="Run"/>), and once it has arrived it turns to face the
/// player. When every NPC it sent has arrived or is gone, the trigger switches itself off.
/// </summary>
public sealed class MoveTrigger : Component
{
    /// <summary>The NPCs to send; empty: the faction-1 NPCs following the player at the moment the player enters.</summary>
    public GameObject[] Npcs = [];
    /// <summary>Where to send them; the trigger's own position when empty.</summary>
    public Transform? Point;
    /// <summary>Points per NPC (the i-th NPC goes to the i-th point, in turn); <see cref="Point"/> when empty.</summary>
    public Transform[] Points = [];
    /// <summary>Run there and stay (a move order); when false only the NPCs' home point moves.</summary>
    public bool Run = true;

    /// <summary>The NPCs sent and not yet arrived, with their points.</summary>
    [NonSerialized] public readonly List<(INpcBrain Npc, Vector3 Point)> Sent = new();
    [NonSerialized] public bool Triggered;
    Transform? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Triggered) return;
        var vitals = other.GetComponentInParent<PlayerVitals>();
        if (vitals is null) return;
        Triggered = true;
        player = vitals.Transform;
        int i = 0;
        foreach (var npc in Targets())
        {
            if (npc.Followed || !npc.Enabled) continue;
            var point = PointFor(i++);
            npc.GoToPosition(point, Run);
            npc.Followed = true;
            Sent.Add((npc, point));
        }
        if (Sent.Count == 0) Enabled = false;
    }

    IEnumerable<INpcBrain> Targets()
    {
        if (Npcs.Length > 0)
        {
            foreach (var go in Npcs)
                if (go.Exists() && go.GetComponent<INpcBrain>() is { } npc) yield return npc;
            yield break;
        }
        var registry = NpcRegistry.Find();
        if (registry is null) yield break;
        foreach (var npc in registry.Npcs.ToArray())
            if (npc.Faction == NpcFactions.Player && npc.FollowsPlayer) yield return npc;
    }

    Vector3 PointFor(int i)
    {
        if (Points.Length > 0 && Points[i % Points.Length].Exists()) return Points[i % Points.Length].Position;
        return Point.Exists() ? Point.Position : Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (!Triggered) return;
        for (int i = Sent.Count - 1; i >= 0; i--)
        {
            var (npc, point) = Sent[i];
            if (!npc.GameObject.Exists())
            {
                Sent.RemoveAt(i);
                continue;
            }
            if (Vector3.Distance(npc.Transform.Position, point) > npc.ArrivalDistance) continue;
            npc.CancelRotate = false;
            var face = player.Exists() ? player.Position : npc.PlayerTransform.Exists() ? npc.PlayerTransform.Position : point;
            npc.StartRoutine(npc.RotateTowards(face, 10f, 2f, false), "RotateTowards");
            npc.Followed = false;
            Sent.RemoveAt(i);
        }
        if (Sent.Count == 0) Enabled = false;
    }
}
