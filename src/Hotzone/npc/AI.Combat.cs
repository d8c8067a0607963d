using System.Collections;
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Platform.FpKit;

namespace Hotzone.Npc;

public sealed partial class AI
{
    /// <summary>The name turn routines are started under, so that a new turn can stop the old one.</summary>
    public const string RotateRoutine = nameof(RotateTowards);

    /// <summary>
    /// An engagement: each step says a taunt or the alert, chases a target out of shooting range or heard but not
    /// seen, stands and turns towards a target in shooting range, and fires once it faces it. It ends when the target
    /// is gone, beyond range, or unseen for 6 s (a hunter only when its target is gone).
    /// </summary>
    internal IEnumerator AttackTarget()
    {
        while (true)
        {
            if (Time.TimeSinceSceneLoad < 1f) yield return loadGraceWait;
            float now = Time.Now;

            if (!target.Exists() || (TargetAIComponent.Exists() && !TargetAIComponent.Enabled && !huntPlayer))
            {
                heardPlayer = heardTarget = damaged = false;
                TargetAIComponent = null;
                timeout = 0f;
                yield break;
            }

            if (vocalFx.Exists())
            {
                if (now > lastTauntTime + tauntDelay && Rand.Value < tauntChance && (alertTaunt || alertSnds.Count == 0) && tauntSnds.Count > 0)
                {
                    NpcVoice.Say(vocalFx, tauntSnds[Rand.Range(0, tauntSnds.Count)], tauntVol);
                    lastTauntTime = now;
                }
                if (!alertTaunt && alertSnds.Count > 0)
                {
                    NpcVoice.Say(vocalFx, alertSnds[Rand.Range(0, alertSnds.Count)], alertVol);
                    lastTauntTime = now;
                    alertTaunt = true;
                }
            }

            var position = myTransform!.Position;
            float distance = Vector3.Distance(position, target.Position);

            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerObj.Exists()) TravelToPoint(playerObj.Transform.Position);
            }
            else
            {
                if (heardPlayer && TargetIsPlayer)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget();
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget();
                }
                if (distance > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            if (!target.Exists()) continue;

            var lean = LeanTransform;
            lastVisibleTargetPosition = pursueTarget && lean is not null ? lean.Position : target.Position + target.Up * targetEyeHeight;
            CanSeeTarget();

            if (targetVisible)
            {
                timeout = now + 6f;
                if (distance > shootRange)
                {
                    if (!huntPlayer) SearchTarget();
                }
                else
                {
                    if (!turning)
                    {
                        StopRoutine(RotateRoutine);
                        StartRoutine(RotateTowards(lastVisibleTargetPosition, 20f, 2f, true), RotateRoutine);
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent.Exists()) agent.Speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                var v = lastVisibleTargetPosition - (position + myTransform.Up * eyeHeight);
                float angle = Mathx.Angle(new Vector3(v.X, 0f, v.Z), myTransform.Forward);
                if (distance < shootRange && angle < shootAngle)
                {
                    if (attackFinished)
                    {
                        yield return StartRoutine(Shoot(), nameof(Shoot));
                        yield return animInit ? null : stepWait;
                        continue;
                    }
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent.Exists()) agent.IsStopped = true;
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout <= now)
                {
                    heardTarget = heardPlayer = alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent.Exists()) agent.IsStopped = true;
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget();
            }
            yield return animInit ? null : stepWait;
        }
    }

    /// <summary>One shot cycle: a wind-up, the fire request to the NPC attack, and a random recovery.</summary>
    internal IEnumerator Shoot()
    {
        speedAmt = 0f;
        attackFinished = false;
        SetSpeed(0f);
        if (agent.Exists()) agent.IsStopped = true;
        AnimatorComponent?.SetInteger(AnimState, 3);
        AnimatorComponent?.SetTrigger("Attack");
        shotWait.Seconds = delayShootTime;
        yield return shotWait;

        AttackComponent?.Fire();
        if (cancelAttackTaunt && vocalFx.Exists()) vocalFx.Stop();
        attackTime = Time.Now + 2f;
        shotWait.Seconds = delayShootTime + Rand.Range(shotDuration, shotDuration + 0.75f);
        yield return shotWait;

        attackFinished = true;
        AnimatorComponent?.SetInteger(AnimState, 0);
    }

    /// <summary>
    /// Turns the NPC about the vertical towards <paramref name="position"/> (or, when <paramref name="attacking"/>, its
    /// target's aim point, or the player's lean object while it pursues it), covering <paramref name="rotationSpeed"/> ×
    /// the frame time of the remaining turn each frame, for at most <paramref name="turnTimer"/> seconds; a raised
    /// <see cref="cancelRotate"/> or an aim point straight along an axis ends it.
    /// </summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        float start = Time.Now;
        SetSpeed(0f);
        if (agent.Exists()) agent.IsStopped = true;
        while (Time.Now < start + turnTimer && !cancelRotate)
        {
            turning = true;
            Vector3 aim;
            var lean = LeanTransform;
            if (pursueTarget && lean is not null)
            {
                position = lean.Position;
                aim = lastVisibleTargetPosition;
            }
            else
            {
                if (target.Exists() && attacking && (target == playerTransform || (TargetAIComponent.Exists() && TargetAIComponent.Enabled)))
                    aim = target.Position + target.Up * targetEyeHeight;
                else aim = position;
                lastVisibleTargetPosition = aim;
            }
            var v = aim - myTransform!.Position;
            if (v.X == 0f || v.Z == 0f) break;
            var look = Mathx.LookRotation(new Vector3(v.X, 0f, v.Z), Vector3.UnitY);
            var turned = Mathx.Slerp(myTransform.Rotation, look, rotationSpeed * Time.DeltaTime);
            myTransform.Rotation = Mathx.Euler(0f, Mathx.ToEuler(turned).Y, 0f);
            yield return null;
        }
        cancelRotate = false;
        turning = false;
    }
}
