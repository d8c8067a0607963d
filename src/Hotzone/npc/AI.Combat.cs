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
                    if (!turning) StartTurn(lastVisibleTargetPosition, 20f, 2f, true);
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
                        yield return StartShot();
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

    // the NPC's own turn and shot bodies and handles, taken up again by each turn and shot of its engagements
    TurnBody? turnBody;
    ShotBody? shotBody;
    Routine? turnRoutine, shotRoutine, attackRoutine;

    /// <summary>Starts an engagement (<see cref="AttackTarget"/>) under its name; returns its routine.</summary>
    Routine StartAttack()
    {
        if (attackRoutine is { IsRunning: true }) return StartRoutine(AttackTarget(), nameof(AttackTarget));
        return attackRoutine = StartRoutine(attackRoutine, AttackTarget(), nameof(AttackTarget));
    }

    /// <summary>Starts a turn (<see cref="RotateTowards"/>) under <see cref="RotateRoutine"/>, ending the one before.</summary>
    void StartTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        StopRoutine(RotateRoutine);
        if (turnRoutine is { IsRunning: true })
        {
            StartRoutine(RotateTowards(position, rotationSpeed, turnTimer, attacking), RotateRoutine);
            return;
        }
        turnBody ??= new TurnBody(this);
        turnRoutine = StartRoutine(turnRoutine, turnBody.Set(position, rotationSpeed, turnTimer, attacking), RotateRoutine);
    }

    /// <summary>Starts a shot cycle (<see cref="Shoot"/>) under its name; returns its routine.</summary>
    Routine StartShot()
    {
        if (shotRoutine is { IsRunning: true }) return StartRoutine(Shoot(), nameof(Shoot));
        shotBody ??= new ShotBody(this);
        return shotRoutine = StartRoutine(shotRoutine, shotBody.Begin(), nameof(Shoot));
    }

    /// <summary>One shot cycle: a wind-up, the fire request to the NPC attack, and a random recovery.</summary>
    internal IEnumerator Shoot() => new ShotBody(this).Begin();

    /// <summary>The steps of <see cref="Shoot"/>, as an object that a new cycle can take up again once the last has ended.</summary>
    sealed class ShotBody(AI ai) : IEnumerator
    {
        int step;

        public ShotBody Begin()
        {
            step = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    ai.speedAmt = 0f;
                    ai.attackFinished = false;
                    ai.SetSpeed(0f);
                    if (ai.agent.Exists()) ai.agent.IsStopped = true;
                    ai.AnimatorComponent?.SetInteger(AnimState, 3);
                    ai.AnimatorComponent?.SetTrigger("Attack");
                    ai.shotWait.Seconds = ai.delayShootTime;
                    Current = ai.shotWait;
                    return true;
                case 1:
                    ai.AttackComponent?.Fire();
                    if (ai.cancelAttackTaunt && ai.vocalFx.Exists()) ai.vocalFx.Stop();
                    ai.attackTime = Time.Now + 2f;
                    ai.shotWait.Seconds = ai.delayShootTime + Rand.Range(ai.shotDuration, ai.shotDuration + 0.75f);
                    Current = ai.shotWait;
                    return true;
                case 2:
                    Current = null;
                    ai.attackFinished = true;
                    ai.AnimatorComponent?.SetInteger(AnimState, 0);
                    return false;
                default:
                    step = 3;
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Turns the NPC about the vertical towards <paramref name="position"/> (or, when <paramref name="attacking"/>, its
    /// target's aim point, or the player's lean object while it pursues it), covering <paramref name="rotationSpeed"/> ×
    /// the frame time of the remaining turn each frame, for at most <paramref name="turnTimer"/> seconds; a raised
    /// <see cref="cancelRotate"/> or an aim point straight along an axis ends it.
    /// </summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        new TurnBody(this).Set(position, rotationSpeed, turnTimer, attacking);

    /// <summary>The steps of <see cref="RotateTowards"/>, as an object that a new turn can take up again once the last has ended.</summary>
    sealed class TurnBody(AI ai) : IEnumerator
    {
        Vector3 position;
        float rotationSpeed, turnTimer, start;
        bool attacking;
        int step;

        public TurnBody Set(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        {
            this.position = position;
            this.rotationSpeed = rotationSpeed;
            this.turnTimer = turnTimer;
            this.attacking = attacking;
            step = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                start = Time.Now;
                ai.SetSpeed(0f);
                if (ai.agent.Exists()) ai.agent.IsStopped = true;
                step = 1;
            }
            else if (step != 1) return false;
            if (Time.Now < start + turnTimer && !ai.cancelRotate && ai.TurnStep(ref position, rotationSpeed, attacking)) return true;
            ai.cancelRotate = false;
            ai.turning = false;
            step = 2;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>One frame of a turn; false when the aim point lies straight along an axis (the turn ends).</summary>
    bool TurnStep(ref Vector3 position, float rotationSpeed, bool attacking)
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
        if (v.X == 0f || v.Z == 0f) return false;
        var look = Mathx.LookRotation(new Vector3(v.X, 0f, v.Z), Vector3.UnitY);
        var turned = Mathx.Slerp(myTransform.Rotation, look, rotationSpeed * Time.DeltaTime);
        myTransform.Rotation = Mathx.Euler(0f, Mathx.ToEuler(turned).Y, 0f);
        return true;
    }
}
