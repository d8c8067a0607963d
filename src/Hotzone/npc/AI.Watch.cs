using System.Collections;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;

namespace Hotzone.Npc;

public sealed partial class AI
{
    /// <summary>Makes <paramref name="position"/> the home point; with <paramref name="runToPos"/> the NPC runs there and stays (a move order).</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    /// <summary>
    /// The start of every watch and patrol step: the range widens for 6 s after a hit, collisions with the player's
    /// body are switched off once, then the sight test; returns true when the NPC sees or hears a target and should
    /// engage, and otherwise asks the registry for the nearest target.
    /// </summary>
    bool LookAround()
    {
        float now = Time.Now;
        attackRangeAmt = attackedTime + 6f > now ? 6f * attackRange : attackRange;
        var capsule = FPSWalker.Exists() ? FPSWalker.BodyCapsule : null;
        if (playerObj.Exists() && playerObj.ActiveInHierarchy && !collisionState && capsule.Exists())
        {
            if (colliders is not null)
                foreach (var c in colliders)
                    if (c.Exists()) Physics.IgnoreCollision(c, capsule);
            collisionState = true;
        }
        CanSeeTarget();
        if ((target.Exists() && targetVisible) || heardPlayer || heardTarget) return true;
        if (RegistryComponent.Exists())
            RegistryComponent.FindNearestTarget(GameObject, this, myTransform!.Position, attackRangeAmt, factionNum);
        return false;
    }

    /// <summary>Stands still: no speed, the agent's stop flag, idle unless a shot is recent.</summary>
    void Halt()
    {
        speedAmt = 0f;
        if (agent.Exists()) agent.IsStopped = true;
        SetSpeed(0f);
        if (attackFinished && attackTime < Time.Now) AnimatorComponent?.SetInteger(AnimState, 0);
    }

    /// <summary>Following speed: run beyond twice the arrival distance, walk again 2 s after the last run, else keep.</summary>
    void ChooseFollowSpeed(float distance)
    {
        if (distance > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = Time.Now;
        }
        else if (lastRunTime + 2f < Time.Now) speedAmt = walkSpeed;
    }

    /// <summary>Keeps the NPC at its home point (walking back, or running under a move order) or follows the player.</summary>
    internal IEnumerator StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC(), nameof(SpawnNPC));
                yield break;
            }
            if (LookAround()) yield return StartAttack();

            if (attackTime < Time.Now)
            {
                var position = myTransform!.Position;
                if (!followPlayer || orderedMove)
                {
                    if (Vector3.Distance(startPosition, position) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else Halt();
                }
                else
                {
                    float d = playerObj.Exists() ? Vector3.Distance(playerObj.Transform.Position, position) : 0f;
                    if (d <= pickNextDestDist) Halt();
                    else
                    {
                        ChooseFollowSpeed(d);
                        InitializeAnim();
                        TravelToPoint(playerObj!.Transform.Position);
                    }
                }
            }
            yield return animInit ? null : stepWait;
        }
    }

    /// <summary>Walks the route back and forth (or once), follows the player, or carries out a move order and then stands watch.</summary>
    internal IEnumerator Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC(), nameof(SpawnNPC));
                yield break;
            }
            if (!curWayPoint.Exists() || !patrolRoute.Exists())
            {
                StartRoutine(StandWatch(), nameof(StandWatch));
                yield break;
            }
            var route = patrolRoute.Waypoints;
            int n = patrolRoute.IndexOf(curWayPoint);
            if (n < 0)
            {
                // the waypoint left the route: carry on from the route's waypoint nearest to the NPC
                curWayPoint = Nearest(route);
                n = patrolRoute.IndexOf(curWayPoint);
                if (n < 0)
                {
                    StartRoutine(StandWatch(), nameof(StandWatch));
                    yield break;
                }
            }
            var w = curWayPoint!.Position;
            float d = Vector3.Distance(w, myTransform!.Position);

            if (patrolOnce && n == route.Count - 1)
            {
                if (d < pickNextDestDist)
                {
                    speedAmt = 0f;
                    startPosition = w;
                    StartRoutine(StandWatch(), nameof(StandWatch));
                    yield break;
                }
            }
            else if (d < pickNextDestDist)
            {
                if (route.Count == 1)
                {
                    speedAmt = 0f;
                    startPosition = w;
                }
                curWayPoint = PickNextWaypoint(curWayPoint, n);
                if (spawned && Vector3.Distance(w, myTransform.Position) < pickNextDestDist) walkOnPatrol = true;
            }

            if (LookAround()) yield return StartAttack();
            else if (attackTime < Time.Now)
            {
                var position = myTransform.Position;
                if (orderedMove && !followPlayer)
                {
                    if (Vector3.Distance(startPosition, position) > pickNextDestDist)
                    {
                        speedAmt = runSpeed;
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        Halt();
                        StartRoutine(StandWatch(), nameof(StandWatch));
                        yield break;
                    }
                }
                else if (!orderedMove && followPlayer)
                {
                    float dp = playerObj.Exists() ? Vector3.Distance(playerObj.Transform.Position, position) : 0f;
                    if (dp > pickNextDestDist)
                    {
                        ChooseFollowSpeed(dp);
                        TravelToPoint(playerObj!.Transform.Position);
                    }
                    else Halt();
                }
                else if (route.Count == 1 && Vector3.Distance(w, position) < pickNextDestDist)
                    Halt();   // a single waypoint: stand there and keep looking out
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(w);
                }
            }
            yield return stepWait;
        }
    }

    Transform? Nearest(IReadOnlyList<Transform> route)
    {
        Transform? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var t in route)
        {
            if (!t.Exists()) continue;
            float d = Vector3.DistanceSquared(t.Position, myTransform!.Position);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    /// <summary>
    /// The waypoint after the one at <paramref name="curWaypointNumber"/>: the route is walked 0, 1, ..., c−1, c−2, ...,
    /// 0, 1, ... A route of one waypoint has no other: that waypoint is kept.
    /// </summary>
    internal Transform? PickNextWaypoint(Transform? currentWaypoint, int curWaypointNumber)
    {
        var route = patrolRoute!.Waypoints;
        int n = curWaypointNumber, c = route.Count;
        if (c <= 1) return c == 1 ? route[0] : null;
        if (countBackwards)
        {
            if (n != 0) return route[n - 1];
            countBackwards = false;
            return route[1];
        }
        if (n < c - 1) return route[n + 1];
        countBackwards = true;
        return route[n - 1];
    }
}
