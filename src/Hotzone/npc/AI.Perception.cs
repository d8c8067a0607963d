using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Npc;

public sealed partial class AI
{
    /// <summary>The player's lean object, or null.</summary>
    Transform? LeanTransform => FPSWalker.Exists() && FPSWalker.LeanObject.Exists() ? FPSWalker.LeanObject.Transform : null;

    /// <summary>True when the target is the player's body or the player's lean object.</summary>
    internal bool TargetIsPlayer => target.Exists() && (target == playerTransform || target == LeanTransform);

    float BodyAimHeight => 0.25f * (FPSWalker.Exists() ? FPSWalker.BodyHeight : 0f);

    /// <summary>The target becomes the player's body (aimed at a quarter of the body capsule's height).</summary>
    void TargetPlayerBody()
    {
        target = playerTransform;
        targetEyeHeight = BodyAimHeight;
        TargetAIComponent = null;
    }

    /// <summary>
    /// The sight and hearing test: drops a target that is gone, hears the player's gunfire nearby, switches between
    /// the player's body and lean object, and casts one ray from the eye point to the target's aim point.
    /// </summary>
    internal void CanSeeTarget()
    {
        float now = Time.Now;
        if (spawnTime + 1f > now) return;

        if ((TargetAIComponent.Exists() && !TargetAIComponent.Enabled) || (target.Exists() && !target.GameObject.ActiveInHierarchy))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var capsule = FPSWalker.Exists() ? FPSWalker.BodyCapsule : null;
        var lean = LeanTransform;
        if ((factionNum != 1 || playerAttacked) && capsule.Exists() && playerTransform.Exists())
        {
            var eye = myTransform!.Position + upVec * eyeHeight;
            var playerPoint = playerTransform.Position + upVec * BodyAimHeight;
            float d = Vector3.Distance(eye, playerPoint);
            if (!heardPlayer && !huntPlayer && Hears(now, d))
            {
                if (lean is not null && target == lean)
                {
                    targetEyeHeight = 0f;
                    pursueTarget = true;
                }
                else TargetPlayerBody();
                heardPlayer = true;
                timeout = now + 6f;
                return;
            }
            if (huntPlayer) TargetPlayerBody();
            if (d < attackRangeAmt && lean is not null)
            {
                float leanAmount = MathF.Abs(FPSWalker!.LeanAmount);
                if (d > 2f && leanAmount > 0.1f && target == playerTransform && (attackedTime + 6f > now || heardPlayer))
                {
                    targetEyeHeight = 0f;
                    target = lean;
                }
                if ((d < 2f || leanAmount < 0.1f) && target == lean) TargetPlayerBody();
            }
        }

        if (TargetIsPlayer || (TargetAIComponent.Exists() && TargetAIComponent.Enabled && target.Exists()))
        {
            SightRay(now, capsule, lean);
            return;
        }
        targetVisible = false;
    }

    /// <summary>The player's gunfire within 2 s of the weapon starting to fire, unless silent, within the listen range, not just after a drop.</summary>
    bool Hears(float now, float distance)
    {
        if (!(now > FPSWalker!.DropTime + 2.5f) || !(distance < listenRange)) return false;
        if (!(target is null || !target.Exists() || TargetIsPlayer)) return false;
        var rack = WeaponRackComponent;
        if (!rack.Exists() || !rack.CurrentWeapon.Exists()) return false;
        CurrentWeaponComponent = rack.CurrentWeapon;
        return CurrentWeaponComponent.FireStartTime + 2f > now && !CurrentWeaponComponent.SilentShots;
    }

    void SightRay(float now, Collider? capsule, Transform? lean)
    {
        var t = target!;
        var eye = myTransform!.Position + upVec * eyeHeight;
        targetPos = t.Position + t.Up * targetEyeHeight;
        var toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        targetDirection = targetDistance > 0f ? toTarget / targetDistance : Vector3.Zero;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }

        var list = hits ??= new List<RaycastHit>(8);
        list.Clear();
        Physics.RaycastAll(eye, targetDirection, list, targetDistance, searchMask, QueryTriggers.Ignore);
        SortByDistance(list);
        sightBlocked = false;

        bool isPlayer = TargetIsPlayer;
        if (!huntPlayer && timeout < now && attackedTime + 6f < now && isPlayer && !heardPlayer &&
            !(FPSWalker.Exists() && FPSWalker.Sprinting) && Vector3.Dot(targetDirection, myTransform.Forward) < -0.45f)
        {
            playerIsBehind = true;
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        var leanCollider = FPSWalker.Exists() ? FPSWalker.LeanCollider : null;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            var ht = h.Transform;
            bool onTarget = ht.IsChildOf(t);
            bool own = ht.IsChildOf(myTransform);
            if (!onTarget && !own) { sightBlocked = true; break; }
            if (factionNum == 1 && !playerAttacked && h.Collider is { } c && (c == capsule || c == leanCollider)) { sightBlocked = true; break; }
            if (onTarget) { attackHit = h; break; }
        }

        if (!sightBlocked)
        {
            targetVisible = true;
            pursueTarget = lean is not null && t == lean;
            return;
        }
        if (TargetAIComponent.Exists() && !huntPlayer && TargetAIComponent.attackTime > now &&
            Vector3.Distance(myTransform.Position, TargetAIComponent.Transform.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + 6f;
        }
        targetVisible = false;
    }

    /// <summary>Nearest hit first: a wall in front of the target blocks whatever order the physics query reports.</summary>
    static void SortByDistance(List<RaycastHit> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var h = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Distance > h.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = h;
        }
    }

    /// <summary>Runs towards a target that is still there (unless hunting); forgets the damage and the search otherwise.</summary>
    internal void SearchTarget()
    {
        if (!attackFinished) return;
        if (TargetIsPlayer || (TargetAIComponent.Exists() && TargetAIComponent.Enabled))
        {
            if (huntPlayer || !target.Exists()) return;
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
            return;
        }
        damaged = false;
        timeout = 0f;
    }
}
