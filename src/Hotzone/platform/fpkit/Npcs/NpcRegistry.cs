using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Rendering;

namespace Hotzone.Platform.FpKit;

/// <summary>
/// The NPCs of a scene, on the scene object "NPC Manager": each brain adds itself at start and leaves on death. It
/// answers the brains' nearest-target query, carries out the player's move-followers command, and draws every
/// NPC's debug shapes while the debug view is on.
/// </summary>
public sealed class NpcRegistry : Component
{
    /// <summary>The name of the scene object that carries the registry.</summary>
    public const string ObjectName = "NPC Manager";
    /// <summary>Factor on a sneak range while the player lies prone (on top of the NPC's crouch factor).</summary>
    public const float ProneFactor = 0.75f;

    /// <summary>The registry list, in the order the NPCs registered.</summary>
    [NonSerialized] public readonly List<INpcBrain> Npcs = new();

    /// <summary>The registry on the active object named "NPC Manager", or null.</summary>
    public static NpcRegistry? Find() => GameObject.Find(ObjectName)?.GetComponent<NpcRegistry>();

    public void Register(INpcBrain brain)
    {
        if (!Npcs.Contains(brain)) Npcs.Add(brain);
    }

    public bool Unregister(INpcBrain brain) => Npcs.Remove(brain);

    /// <summary>
    /// Gives the asking NPC its nearest hostile target within <paramref name="range"/> of <paramref name="position"/>:
    /// the player (never for faction 1; within a sneak range while the player crouches or lies prone, unless the NPC
    /// heard the player) when nearer than every hostile NPC, the player for a hunter, else the nearest hostile NPC
    /// (ties keep the earlier entry). Nothing changes when there is none. Only assigns: the NPC's next sight test
    /// decides whether it sees the target.
    /// </summary>
    public void FindNearestTarget(GameObject npc, INpcBrain brain, Vector3 position, float range, int faction)
    {
        INpcBrain? candidate = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            if (ReferenceEquals(other, brain) || !NpcFactions.IsHostile(faction, other.Faction)) continue;
            var body = other.Body;
            if (!body.Exists()) continue;
            float d = Vector3.Distance(position, body.Position);
            if (d < range && d < best)
            {
                best = d;
                candidate = other;
            }
        }

        var player = brain.PlayerTransform;
        var walker = brain.Walker;
        bool choosePlayer = false;
        if (player.Exists())
        {
            float playerRange = range;
            if (!brain.HeardPlayer && walker is not null)
            {
                if (walker.Crouched) playerRange = range * brain.SneakRangeFactor;
                else if (walker.Prone) playerRange = range * brain.SneakRangeFactor * ProneFactor;
            }
            float pd = Vector3.Distance(position, player.Position);
            choosePlayer = (faction != NpcFactions.Player && pd < playerRange && pd < best) || brain.HuntsPlayer;
        }

        if (choosePlayer)
            brain.SetTarget(player!, null, 0.25f * (walker?.BodyHeight ?? 0f));
        else if (candidate is not null)
        {
            var body = candidate.Body!;
            brain.SetTarget(body, candidate, candidate.EyeHeight);
            brain.AimPoint = body.Position + body.Up * candidate.EyeHeight;
        }
    }

    /// <summary>
    /// Sends every NPC of faction 1 that follows the player or is under a move order (and does not lead the player)
    /// running to <paramref name="point"/>, where it then stands watch; each sent NPC may say a move line. Returns how
    /// many were sent.
    /// </summary>
    public int MoveFollowers(Vector3 point)
    {
        int sent = 0;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (npc.Faction != NpcFactions.Player || npc.LeadsPlayer || !(npc.FollowsPlayer || npc.OrderedMove)) continue;
            npc.GoToPosition(point, true);
            npc.FollowsPlayer = false;
            NpcVoice.SayOneOf(npc.Voice, npc.MoveLine1, npc.MoveLine2);
            sent++;
        }
        return sent;
    }

    protected override void OnLateUpdate()
    {
        if (!DebugDraw.Enabled) return;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var npc = Npcs[i];
            if (npc.Enabled && npc.GameObject.Exists() && npc.GameObject.ActiveInHierarchy) npc.DrawDebugShapes();
        }
    }
}
