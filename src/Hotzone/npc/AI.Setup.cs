using System.Collections;
using System.Numerics;
using Hotzone.Cameras;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Platform.FpKit;

namespace Hotzone.Npc;

public sealed partial class AI
{
    /// <summary>The line written when the NPC finds no navigation mesh under it (the colour markup is part of the text).</summary>
    public const string NavMeshMessage =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";
    /// <summary>The sight mask: layers 0, 10, 11, 13 and 20.</summary>
    public const int SearchMaskValue = 1059841;
    const string AnimState = "AnimState";

    // Waits reused step after step, so that a running brain allocates nothing.
    readonly WaitSeconds spawnWait = Wait.Seconds(0.1f);
    readonly WaitSeconds stepWait = Wait.Seconds(0.3f);
    readonly WaitSeconds loadGraceWait = Wait.Seconds(1f);
    // set anew before each of a shot cycle's two waits
    readonly WaitSeconds shotWait = Wait.Seconds(0f);
    // set to the step interval before each footstep's wait
    readonly WaitSeconds footStepWait = Wait.Seconds(0f);

    // ---- enable and start ----

    protected override void OnEnable()
    {
        myTransform = Transform;
        upVec = Vector3.UnitY;
        startPosition = Transform.Position;
        attackedTime = -16f;
        timeout = 0f;
        if (jokeFx is not null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;
        footstepsFx = AddSource(footStepVol);
        vocalFx = AddSource(vocalVol);
        searchMask = SearchMaskValue;
        if (!objectWithAnims.Exists()) objectWithAnims = Transform;
        AnimatorComponent = objectWithAnims.GetComponent<Animator>();
        FindLinks();
        AttackComponent = GetComponent<NpcAttack>();
        HealthComponent = GetComponent<CharacterHealth>();
        colliders = GetComponentsInChildren<Collider>();
        attackRangeAmt = attackRange;
        AnimatorComponent?.SetInteger(AnimState, 0);
        if (!spawned)
        {
            StopAllRoutines();
            // a shot cycle or turn cut short by the stop would otherwise hold the NPC still for good
            attackFinished = true;
            turning = false;
            StartRoutine(SpawnNPC(), nameof(SpawnNPC));
        }
    }

    AudioSource AddSource(float volume)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.Pitch = 1f;
        s.DopplerLevel = 0f;
        s.BypassEffects = true;
        s.BypassListenerEffects = true;
        s.BypassReverbZones = true;
        s.MaxDistance = 10f;
        s.Rolloff = AudioRolloff.Linear;
        s.PlayOnEnable = false;
        s.Volume = volume;
        return s;
    }

    /// <summary>The links through the camera rig on the main camera: the player object, its walker and the weapon rack.</summary>
    void FindLinks()
    {
        var rig = Rig();
        if (rig is null) return;
        playerObj = rig.playerObj;
        playerTransform = playerObj.Exists() ? playerObj.Transform : null;
        WeaponRackComponent = rig.weaponObj.Exists() ? rig.weaponObj.GetComponentInChildren<WeaponRack>(true) : null;
        FPSWalker = playerObj.Exists() ? playerObj.GetComponent<PlayerWalker>() : null;
    }

    static CameraControl? Rig() => Camera.Main?.GetComponent<CameraControl>();

    protected override void OnStart()
    {
        NPCMgrObj = GameObject.Find(NpcRegistry.ObjectName);
        RegistryComponent = NPCMgrObj.Exists() ? NPCMgrObj.GetComponent<NpcRegistry>() : null;
        RegistryComponent?.Register(this);
        var rig = Rig();
        if (rig is not null) playerObj = rig.playerObj;
        agent = GetComponent<NavMeshAgent>();
        if (Rand.Value > randomSpawnChance)
        {
            RegistryComponent?.Unregister(this);
            StopAllRoutines();
            Destroy(GameObject);
        }
    }

    /// <summary>What the brain needs and does not have (null when nothing is missing): then it stays idle.</summary>
    string? MissingSetup()
    {
        var missing = new List<string>(3);
        if (!NPCMgrObj.Exists()) missing.Add($"the scene has no object named \"{NpcRegistry.ObjectName}\"");
        else if (!RegistryComponent.Exists()) missing.Add($"\"{NpcRegistry.ObjectName}\" has no NPC registry");
        if (Rig() is null) missing.Add("the main camera has no camera rig");
        else if (!playerObj.Exists()) missing.Add("the camera rig names no player object");
        else if (!FPSWalker.Exists()) missing.Add($"the player object \"{playerObj.Name}\" has no player walker");
        if (!GetComponent<NavMeshAgent>().Exists()) missing.Add("it has no navigation agent");
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    // ---- spawning ----

    /// <summary>Seats the NPC on the navigation mesh afresh and starts its footsteps, model yaw and behaviour.</summary>
    public IEnumerator SpawnNPC()
    {
        yield return spawnWait;
        if (!FPSWalker.Exists() || !playerTransform.Exists()) FindLinks();
        if (MissingSetup() is string missing)
        {
            Log.Write($"NPC \"{GameObject.Path}\" stays idle: {missing}.");
            yield break;
        }
        agent = GetComponent<NavMeshAgent>()!;
        agent.Enabled = false;
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = 60f;
        if (!agent.IsOnNavMesh)
        {
            yield return null;
            if (!agent.IsOnNavMesh)
            {
                Log.Write(NavMeshMessage);
                yield break;
            }
        }
        spawnTime = Time.Now;
        StartRoutine(PlayFootSteps(), nameof(PlayFootSteps));
        if (objectWithAnims != Transform) StartRoutine(UpdateModelYaw(), nameof(UpdateModelYaw));

        if (huntPlayer)
        {
            factionNum = 2;
            TargetPlayerBody();
            lastVisibleTargetPosition = target!.Position + target.Up * targetEyeHeight;
            attackRange = 2048f;
            StartAttack();
            speedAmt = runSpeed;
            TravelToPoint(playerObj!.Transform.Position);
            yield break;
        }
        var route = patrolRoute.Exists() ? patrolRoute.Waypoints : null;
        if (route is { Count: > 0 } && (firstWaypoint < 1 || firstWaypoint > route.Count))
        {
            int kept = Math.Clamp(firstWaypoint, 1, route.Count);
            Log.Write($"NPC \"{GameObject.Path}\": firstWaypoint {firstWaypoint} lies outside its route of {route.Count} waypoints; it starts at waypoint {kept}.");
            firstWaypoint = kept;
        }
        var first = route is { Count: > 0 } ? route[firstWaypoint - 1] : null;
        if (standWatch || route is null || !first.Exists())
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch(), nameof(StandWatch));
        }
        else
        {
            curWayPoint = first;
            speedAmt = runSpeed;
            startPosition = first.Position;
            TravelToPoint(first.Position);
            StartRoutine(Patrol(), nameof(Patrol));
        }
    }

    // ---- movement and animation primitives ----

    /// <summary>Sends the agent to <paramref name="position"/> at <see cref="speedAmt"/>; ignored while a shot cycle runs.</summary>
    internal void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || !agent.Exists()) return;
        agent.SetDestination(position);
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Run or walk animation and footstep interval for a travel speed; idle (held off within 2 s of a shot) when standing.</summary>
    internal void SetSpeed(float speed)
    {
        bool path = agent.Exists() && agent.HasPath;
        if (speed > walkSpeed && path)
        {
            AnimatorComponent?.SetInteger(AnimState, 2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && path)
        {
            AnimatorComponent?.SetInteger(AnimState, 1);
            stepInterval = walkStepTime;
        }
        else
        {
            stepInterval = -1f;
            if (attackFinished && attackTime < Time.Now) AnimatorComponent?.SetInteger(AnimState, 0);
        }
    }

    /// <summary>The first call in the NPC's life raises <see cref="animInit"/>; every later call lowers it.</summary>
    internal void InitializeAnim()
    {
        if (animInit || animInitialized) animInit = false;
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    /// <summary>Every frame: turns the separate model towards the moving or the standing yaw, 180° a second at most.</summary>
    internal IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            yawAmt = Mathx.MoveTowards(yawAmt, stepInterval > 0f ? movingYaw : idleYaw, 180f * Time.DeltaTime);
            if (objectWithAnims.Exists()) objectWithAnims.LocalRotation = Mathx.Euler(0f, yawAmt, 0f);
            yield return null;
        }
    }

    /// <summary>A random footstep every step interval while moving; while standing it looks again every frame.</summary>
    internal IEnumerator PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Count > 0 && stepInterval > 0f && footstepsFx.Exists())
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                var clip = footSteps[Rand.Range(0, footSteps.Count)];
                footstepsFx.Clip = clip;
                footstepsFx.PlayOneShot(clip);
            }
            yield return StepWait(stepInterval);
        }
    }

    WaitSeconds? StepWait(float seconds)
    {
        if (seconds <= 0f) return null;
        footStepWait.Seconds = seconds;
        return footStepWait;
    }

    /// <summary>Moves the NPC to another faction and drops its target.</summary>
    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
    }
}
