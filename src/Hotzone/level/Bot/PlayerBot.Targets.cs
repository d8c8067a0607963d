using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;

namespace Hotzone.Level;

public sealed partial class PlayerBot
{
    /// <summary>The enemies the bot knows of: living melee enemies and targets (refreshed a few times a second).</summary>
    [NonSerialized] public readonly List<Component> Enemies = new();
    readonly Dictionary<Component, (float Time, bool Visible)> sight = new();
    /// <summary>Since when each enemy has been in sight, and how long it takes to notice it.</summary>
    readonly Dictionary<Component, (float Since, float Needed)> noticing = new();
    float noticeRange = 60f;
    float nextRefresh;

    /// <summary>Finds other kinds of enemies to fight, when set.</summary>
    [NonSerialized] public Func<IEnumerable<Component>>? ExtraEnemies;

    void RefreshEnemies(float now)
    {
        if (now < nextRefresh)
        {
            Enemies.RemoveAll(e => !Alive(e));
            return;
        }
        nextRefresh = now + 0.25f;
        Enemies.Clear();
        foreach (var e in GameObject.FindAll<AIController>()) if (Alive(e)) Enemies.Add(e);
        foreach (var e in GameObject.FindAll<Ai_Damaged>()) if (Alive(e)) Enemies.Add(e);
        Squad.Clear();
        foreach (var npc in GameObject.FindAll<Npc.AI>())
        {
            if (!Alive(npc)) continue;
            if (npc.factionNum == Platform.FpKit.NpcFactions.Player) Squad.Add(npc);
            else Enemies.Add(npc);
        }
        if (ExtraEnemies is not null) foreach (var e in ExtraEnemies()) if (e.Exists()) Enemies.Add(e);
    }

    /// <summary>The living NPCs of the player's side.</summary>
    [NonSerialized] public readonly List<Npc.AI> Squad = new();

    static bool Alive(Component e) => e.Exists() && e.IsActiveAndEnabled && e switch
    {
        AIController ai => !ai.IsDeath,
        Ai_Damaged d => d.My_Health > 0f,
        Npc.AI npc => npc.HealthComponent is not { Dead: true },
        _ => true,
    };

    static bool IsMelee(Component e) => e is AIController;
    static bool IsArmed(Component e) => e is Npc.AI;

    /// <summary>Where to aim on an enemy: the centre of its collider.</summary>
    public static Vector3 AimPoint(Component e)
    {
        var c = e.GetComponent<Collider>();
        var local = c switch
        {
            CapsuleCollider cap => cap.Center,
            SphereCollider s => s.Center,
            BoxCollider b => b.Center,
            _ => new Vector3(0f, 1f, 0f),
        };
        return e.Transform.TransformPoint(local);
    }

    /// <summary>Whether the bot's eye sees the enemy (a ray to its aim point meets nothing else first); cached briefly.</summary>
    bool Sees(Vector3 eye, Component e)
    {
        float now = Time.Now;
        if (sight.TryGetValue(e, out var s) && now - s.Time < 0.15f) return s.Visible;
        var to = AimPoint(e) - eye;
        float d = to.Length();
        bool visible = d < 90f && (!Hitscan.Trace(eye, to / MathF.Max(d, 1e-4f), d, ShooterFilter.For(GameObject), out var hit)
                                   || hit.Collider.GameObject == e.GameObject || hit.Transform.IsChildOf(e.Transform));
        sight[e] = (now, visible);
        return visible;
    }

    /// <summary>
    /// Whether the bot has noticed an enemy: heard within <see cref="HearingRange"/>, or in sight within its view
    /// cone and the fog's reach for long enough.
    /// </summary>
    bool Noticed(Vector3 eye, Component e, float now)
    {
        var to = AimPoint(e) - eye;
        float d = to.Length();
        bool inView = d <= HearingRange || ReferenceEquals(e, Target) && d < noticeRange * 1.2f
                      || d < noticeRange && Vector3.Dot(to / MathF.Max(d, 1e-4f), look!.Transform.Forward) >= MathF.Cos(ViewHalfAngle * MathF.PI / 180f);
        if (!inView || !Sees(eye, e))
        {
            noticing.Remove(e);
            return false;
        }
        if (d <= HearingRange || ReferenceEquals(e, Target)) return true;
        if (!noticing.TryGetValue(e, out var n)) noticing[e] = n = (now, ReactionTime * Next(1f, 2f) * (1f + d / 40f));
        return now - n.Since >= n.Needed;
    }

    /// <summary>The enemy to fight: melee enemies closing in first (by distance), then the nearest one noticed.</summary>
    Component? ChooseTarget(Vector3 eye, float now)
    {
        Component? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var e in Enemies)
        {
            if (!Noticed(eye, e, now)) continue;
            float d = Vector3.Distance(eye, AimPoint(e));
            // who can hurt the bot comes first: melee enemies by distance, armed NPCs as if a little nearer
            float score = IsMelee(e) ? d : IsArmed(e) ? d - 4f : d + 15f;
            if (e is AIController { IsVirus: true }) score -= 3f;
            // stay on the current target unless another is clearly more pressing
            if (ReferenceEquals(e, Target)) score -= 2f;
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    /// <summary>Distance to the nearest living melee enemy (infinity when none); its position in <paramref name="at"/>.</summary>
    float NearestMelee(out Vector3 at)
    {
        at = default;
        float best = float.PositiveInfinity;
        var me = Transform.Position;
        foreach (var e in Enemies)
        {
            if (!IsMelee(e)) continue;
            float d = Vector3.Distance(me, e.Transform.Position);
            if (d < best) { best = d; at = e.Transform.Position; }
        }
        return best;
    }

    float throwUntil;
    Vector3 throwAt;

    /// <summary>Throws the carried throwable at a bunch of melee enemies in sight; true while aiming the throw.</summary>
    bool TryThrow(Vector3 eye, float now)
    {
        if (thrower is null || !thrower.ObjectToThrow.Exists() || now - thrower.LastThrowTime < thrower.Cooldown) return false;
        if (now >= throwUntil)
        {
            if (!FindBunch(eye, out throwAt)) return false;
            throwUntil = now + 0.6f;
        }
        // the throw leaves along the view with ThrowSpeed and UpSpeed: pitch the view for the arc
        var d = throwAt - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = ThrowPitch(flat, d.Y, thrower.ThrowSpeed, thrower.UpSpeed, -Physics.Gravity.Y);
        float error = TurnTo(yaw, pitch);
        if (error < 2f)
        {
            Tap(thrower.ThrowButton);
            Throws++;
            throwUntil = now;
        }
        return true;
    }

    bool FindBunch(Vector3 eye, out Vector3 centre)
    {
        centre = default;
        int bestCount = 0;
        foreach (var e in Enemies)
        {
            if (!IsMelee(e)) continue;
            var p = e.Transform.Position;
            float d = Vector3.Distance(eye, p);
            if (d < 8f || d > 22f || !ReferenceEquals(e, Target) && !noticing.ContainsKey(e)) continue;
            int n = 0;
            var sum = Vector3.Zero;
            foreach (var o in Enemies)
            {
                if (!IsMelee(o) || Vector3.Distance(o.Transform.Position, p) > BunchRadius) continue;
                n++;
                sum += o.Transform.Position;
            }
            if (n >= BunchCount && n > bestCount) { bestCount = n; centre = sum / n; }
        }
        return bestCount > 0;
    }

    /// <summary>The view pitch (degrees, up positive) at which a throw lands <paramref name="range"/> metres away and
    /// <paramref name="rise"/> higher; the flatter of the two arcs, or 35° when out of reach.</summary>
    internal static float ThrowPitch(float range, float rise, float speed, float upSpeed, float gravity)
    {
        float best = 35f, bestMiss = float.PositiveInfinity;
        for (float p = -20f; p <= 60f; p += 0.5f)
        {
            float r = p * MathF.PI / 180f;
            float vx = speed * MathF.Cos(r), vy = speed * MathF.Sin(r) + upSpeed;
            if (vx <= 0f) continue;
            float t = range / vx;
            float y = vy * t - 0.5f * gravity * t * t;
            float miss = MathF.Abs(y - rise);
            if (miss < bestMiss - 0.01f) { bestMiss = miss; best = p; }
        }
        return best;
    }
}
