using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;

namespace Hotzone.Level;

public sealed partial class PlayerBot
{
    /// <summary>Places to stand behind something: beside every prop-sized static collider of the level, on the mesh.</summary>
    [NonSerialized] public readonly List<Vector3> CoverPoints = new();
    /// <summary>Where the bot is walking to, if anywhere.</summary>
    [NonSerialized] public Vector3? Goal;

    readonly NavPath path = new();
    int corner;
    float nextPlan, lastProgressTime, unseenSince;
    Vector3 lastProgressPos;
    bool coverBuilt;
    float strafeSign = 1f, nextStrafeFlip;

    static NavMesh? Mesh => World.Current.GetService<NavigationSystem>()?.NavMesh;

    void BuildCoverPoints()
    {
        coverBuilt = true;
        var mesh = Mesh;
        if (mesh is null) return;
        foreach (var c in GameObject.FindAll<Collider>())
        {
            if (c.IsTrigger || c is CharacterMover || c.GetComponent<NavWalkable>() is not null || c.GetComponentInParent<Rigidbody>() is not null
                || c.GetComponentInParent<PlayerWalker>() is not null || c.GetComponent<AIController>() is not null || c.GetComponent<Ai_Damaged>() is not null) continue;
            if (!Extent(c, out var centre, out var half)) continue;
            if (half.Y * 2f < 0.8f || half.X > 7f || half.Z > 7f) continue;
            float floor = centre.Y - half.Y;
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var p = new Vector3(centre.X, floor, centre.Z) + dir * (Vector3.Dot(half, Vector3.Abs(dir)) + 0.9f);
                if (mesh.SamplePosition(p, 0.6f, out var hit)) CoverPoints.Add(hit.Position);
            }
        }
    }

    /// <summary>World centre and half size of a collider's box (rotation ignored but for quarter turns).</summary>
    static bool Extent(Collider c, out Vector3 centre, out Vector3 half)
    {
        var t = c.Transform;
        var s = Vector3.Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider b: centre = t.TransformPoint(b.Center); half = b.Size * s * 0.5f; break;
            case CapsuleCollider cap: centre = t.TransformPoint(cap.Center); half = new Vector3(cap.Radius * s.X, cap.Height * 0.5f * s.Y, cap.Radius * s.Z); break;
            case SphereCollider sp: centre = t.TransformPoint(sp.Center); half = new Vector3(sp.Radius) * s; break;
            default: centre = half = default; return false;
        }
        var right = Vector3.Abs(t.Right);
        if (right.Z > right.X) half = new Vector3(half.Z, half.Y, half.X);
        return true;
    }

    /// <summary>How long the bot spends on each squadmate it goes to use, at most.</summary>
    public float RecruitTime = 6f;
    readonly HashSet<Npc.AI> recruitTried = new();
    Npc.AI? recruiting;
    float recruitUntil;

    /// <summary>
    /// Before the fight: goes up to each squadmate that follows on use and uses it, so that the squad comes along.
    /// True while it is doing so (it then owns the move axes and the view).
    /// </summary>
    bool Recruit(float now)
    {
        if (recruiting is null || !Alive(recruiting) || recruiting.followPlayer || now > recruitUntil)
        {
            recruiting = null;
            var me = Transform.Position;
            foreach (var npc in Squad)
            {
                if (!npc.followOnUse || npc.followPlayer || recruitTried.Contains(npc) || Vector3.Distance(me, npc.Transform.Position) > 14f) continue;
                recruiting = npc;
                recruitTried.Add(npc);
                recruitUntil = now + RecruitTime;
                break;
            }
            if (recruiting is null) return false;
        }
        var eye = look!.Transform.Position;
        var chest = AimPoint(recruiting);
        var to = Flat(chest - eye);
        float d = to.Length();
        float error = TurnTowards(eye, chest);
        var wish = d > 1.7f ? Vector3.Normalize(to) : Vector3.Zero;
        Steer(wish, false);
        if (d <= 2.2f && error < 4f && Time.FrameCount % 2 == 0) Tap("Use");
        return true;
    }

    void Move(float now, Vector3 eye)
    {
        if (!coverBuilt) BuildCoverPoints();
        var me = Transform.Position;
        float near = NearestMelee(out var threat);
        bool seen = Target is not null;
        if (seen) unseenSince = now;
        var mesh = Mesh;

        Vector3 wish = Vector3.Zero;
        bool sprint = false;
        if (near < KeepAway && mesh is not null)
        {
            // back away from the nearest melee enemy, sideways along walls when needed
            var away = me - threat;
            away.Y = 0f;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Forward();
            if (now >= nextStrafeFlip) { strafeSign = rng.Next(2) == 0 ? -1f : 1f; nextStrafeFlip = now + 1.5f; }
            var side = new Vector3(away.Z, 0f, -away.X) * strafeSign;
            wish = FreeDirection(mesh, me, away, side);
            Goal = null;
            nextCover = now + 0.5f;
        }
        else
        {
            if (now >= nextCover || Goal is null && !seen && now - unseenSince > 2.5f)
            {
                nextCover = now + CoverInterval * Next(0.75f, 1.25f);
                Goal = seen ? PickCover(me, eye) : PickSearch(me);
                nextPlan = 0f;
            }
            if (Goal is { } goal && mesh is not null)
            {
                if (now >= nextPlan)
                {
                    nextPlan = now + 0.6f;
                    corner = 1;
                    if (!mesh.CalculatePath(me, goal, path) || path.CornerCount < 2) Goal = null;
                }
                if (Goal is not null)
                {
                    while (corner < path.CornerCount - 1 && Flat(path[corner] - me).Length() < 0.5f) corner++;
                    var to = Flat(path[Math.Min(corner, path.CornerCount - 1)] - me);
                    if (corner >= path.CornerCount - 1 && to.Length() < 0.6f) Goal = null;
                    else
                    {
                        wish = Vector3.Normalize(to);
                        sprint = !seen && to.Length() > 4f;
                    }
                }
            }
        }

        // stuck: try the other way round for a moment
        if (wish != Vector3.Zero && Vector3.Distance(me, lastProgressPos) > 0.6f) { lastProgressPos = me; lastProgressTime = now; }
        else if (wish == Vector3.Zero) { lastProgressPos = me; lastProgressTime = now; }
        else if (now - lastProgressTime > 1.5f)
        {
            Goal = null;
            nextCover = now;
            wish = new Vector3(wish.Z, 0f, -wish.X) * strafeSign;
            strafeSign = -strafeSign;
            lastProgressTime = now;
            Tap("Jump");
        }

        Steer(wish, sprint);
    }

    /// <summary>Drives the move axes towards a world direction (relative to the view's heading).</summary>
    void Steer(Vector3 wish, bool sprint)
    {
        float yaw = look!.ViewYaw * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float mx = Vector3.Dot(wish, right), my = Vector3.Dot(wish, fwd);
        input!.DriveAxis(this, "Horizontal", mx);
        input.DriveAxis(this, "Vertical", my);
        Button("Sprint", sprint && my > 0.7f);
    }

    Vector3 Forward()
    {
        float yaw = look!.ViewYaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The first of a few directions between away and sideways that the mesh leaves open for 2.5 m.</summary>
    static Vector3 FreeDirection(NavMesh mesh, Vector3 me, Vector3 away, Vector3 side)
    {
        foreach (float k in new[] { 0f, 0.5f, 1f, -0.5f, -1f })
        {
            var dir = Vector3.Normalize(away * (1f - MathF.Abs(k)) + side * k);
            if (!mesh.Raycast(me, me + dir * 2.5f, out _)) return dir;
        }
        return side;
    }

    /// <summary>A cover point near the bot, out of sight of the enemies it sees and not towards melee enemies.</summary>
    Vector3? PickCover(Vector3 me, Vector3 eye)
    {
        Vector3? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var p in CoverPoints)
        {
            float d = Vector3.Distance(me, p);
            if (d < 1.5f || d > 14f || MathF.Abs(p.Y - me.Y) > 1.5f) continue;
            float score = -d * 0.4f + Next(0f, 2f);
            foreach (var e in Enemies)
            {
                if (!IsMelee(e)) continue;
                float ed = Vector3.Distance(p, e.Transform.Position);
                if (ed < 7f) score -= 8f;
                if (Vector3.Distance(me, e.Transform.Position) < 25f && Covered(p, AimPoint(e))) score += 3f;
            }
            if (score > bestScore) { bestScore = score; best = p; }
        }
        return best;
    }

    static bool Covered(Vector3 at, Vector3 from)
    {
        var eye = at + new Vector3(0f, 1.0f, 0f);
        var d = eye - from;
        float len = d.Length();
        return len > 1f && Physics.Raycast(from, d / len, out var hit, len - 0.3f) && hit.Collider.GetComponentInParent<Rigidbody>() is null;
    }

    /// <summary>Somewhere to look for enemies out of sight: the nearest one's position.</summary>
    Vector3? PickSearch(Vector3 me)
    {
        Vector3? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var e in Enemies)
        {
            float d = Vector3.Distance(me, e.Transform.Position);
            if (d < bestD) { bestD = d; best = e.Transform.Position; }
        }
        return best;
    }

    float nextGlance;
    Vector3 glance;

    /// <summary>With nothing to fight: looks towards the nearest enemy the mini-map shows, else where it walks.</summary>
    void LookAlongMove()
    {
        var me = Transform.Position;
        float now = Time.Now;
        // hit by something unseen: look where it came from (the HUD shows the direction)
        if (vitals!.LastDamageFrom is { } from && now - vitals.LastDamageTime < 1.5f)
        {
            glance = Flat(from - me);
            nextGlance = now + 1f;
        }
        else if (now >= nextGlance)
        {
            nextGlance = now + Next(0.6f, 1.4f);
            glance = default;
            float best = MapRange;
            foreach (var e in Enemies)
            {
                float d = Vector3.Distance(me, e.Transform.Position);
                if (d < best) { best = d; glance = Flat(e.Transform.Position - me); }
            }
        }
        Vector3 dir;
        if (glance != default) dir = glance;
        else if (Goal is not null && path.CornerCount > 1) dir = Flat(path[Math.Min(corner, path.CornerCount - 1)] - me);
        else if (PickSearch(me) is { } e) dir = Flat(e - me);
        else return;
        if (dir.LengthSquared() < 1e-3f) return;
        TurnTo(MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0f);
    }
}
