using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Npc;

/// <summary>Set-up, spawning and the movement and animation primitives of the NPC brain.</summary>
public class NpcAgentTests
{
    const int Seed = 12345;

    /// <summary>The first draw of the world's generator after a reseed with <see cref="Seed"/>, as the brain draws it.</summary>
    static float FirstDraw() => (float)(new Random(Seed).Next(0, (1 << 24) + 1) / (double)(1 << 24));

    [Theory]
    [InlineData(1f, false, true)]       // chance 1 keeps every NPC
    [InlineData(0f, false, false)]      // chance 0 removes it (the draw is not exactly 0)
    [InlineData(0f, true, true)]        // a draw equal to the chance keeps it
    [InlineData(-1e-6f, true, false)]   // a chance just below the draw removes it
    public void TheSpawnChanceDrawKeepsOrRemovesTheNpcAndTheRegistryNeverHoldsARemovedOne(float chance, bool relativeToDraw, bool kept)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -30));
        var hostile = w.Npc(NpcWorld.Rifleman, new Vector3(4, 0, 0), a => a.standWatch = true);
        w.Seconds(0.5f);
        float c = relativeToDraw ? FirstDraw() + chance : chance;
        var friend = w.Npc(NpcWorld.Friendly, new Vector3(0, 0, 0), a => { a.randomSpawnChance = c; a.standWatch = true; }, live: false);
        NpcWorld.Live(friend);
        w.T.World.Reseed(Seed);
        w.Step();                                   // the start set-up draws here; a removal takes effect at the end of this frame
        Assert.Equal(kept, friend.GameObject.Exists());
        Assert.Equal(kept, w.Registry!.Npcs.Contains(friend));

        w.Seconds(2f);
        // the hostile NPC's nearest-target query (player far away, beyond its range) meets the friend only if it exists
        Assert.Equal(kept, ReferenceEquals(hostile.TargetAIComponent, friend) && hostile.target == friend.Transform);
        if (!kept) Assert.Null(hostile.TargetAIComponent);
        Assert.Equal(kept ? 2 : 1, w.Registry.Npcs.Count);
    }

    [Fact]
    public void AnNpcWithSpawnedSetIsPreparedWhenEnabledButStartsNoRoutine()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => a.spawned = true);
        var agent = w.Agent(ai);
        float speedBefore = agent.Speed;
        Assert.Equal(2, ai.GetComponents<AudioSource>().Count(s => s == ai.vocalFx || s == ai.footstepsFx));
        Assert.Same(w.Player, ai.playerObj);
        Assert.Same(w.Walker, ai.FPSWalker);
        Assert.Same(w.Rack, ai.WeaponRackComponent);
        Assert.NotNull(ai.AttackComponent);
        Assert.NotNull(ai.HealthComponent);
        Assert.NotEmpty(ai.colliders!);
        Assert.Equal(AI.SearchMaskValue, ai.searchMask.Value);
        Assert.Equal(0, ai.AnimatorComponent!.GetInteger("AnimState"));

        w.Seconds(3f);
        Assert.Equal(0f, ai.spawnTime);                   // SpawnNPC never ran
        Assert.Equal(speedBefore, agent.Speed);            // nor set the agent's speed
        Assert.Null(ai.target);                            // no behaviour asked for a target
        Assert.Equal(new Vector3(0, 0, 5), ai.Transform.Position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void EachEnablingAddsTwoAudioSourcesAndTheFieldsNameTheNewest()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => a.spawned = true);
        int first = ai.GetComponents<AudioSource>().Count;
        var voice = ai.vocalFx!;
        ai.Enabled = false;
        ai.Enabled = true;
        Assert.Equal(first + 2, ai.GetComponents<AudioSource>().Count);
        Assert.NotSame(voice, ai.vocalFx);
        foreach (var s in new[] { ai.vocalFx!, ai.footstepsFx! })
        {
            Assert.Equal((1f, 1f, 0f, 10f, AudioRolloff.Linear), (s.SpatialBlend, s.Pitch, s.DopplerLevel, s.MaxDistance, s.Rolloff));
            Assert.True(s.BypassEffects && s.BypassListenerEffects && s.BypassReverbZones && !s.PlayOnEnable && !s.IsPlaying);
        }
        Assert.Equal((ai.vocalVol, ai.footStepVol), (ai.vocalFx!.Volume, ai.footstepsFx!.Volume));
    }

    [Fact]
    public void WithoutANavigationMeshTheMessageIsLoggedOncePerEnablingAndNothingFollows()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(300, 0, 300), a => a.footSteps.Clear());   // far off the floor
        w.Seconds(1.5f);
        Assert.Equal(1, w.Count(AI.NavMeshMessage));
        Assert.Equal(0f, ai.spawnTime);
        Assert.Equal(0f, ai.stepInterval);                  // no footsteps routine set it, no behaviour moved it
        ai.Enabled = false;
        ai.Enabled = true;
        w.Seconds(1.5f);
        Assert.Equal(2, w.Count(AI.NavMeshMessage));
        Assert.Equal(0f, ai.spawnTime);
    }

    public enum Missing { NpcManager, CameraRig, Walker }

    [Theory]
    [InlineData(Missing.NpcManager, "the scene has no object named \"NPC Manager\"")]
    [InlineData(Missing.CameraRig, "the main camera has no camera rig")]
    [InlineData(Missing.Walker, "has no player walker")]
    public void AMissingPartOfTheSetUpIsLoggedOnceAndTheNpcStaysIdle(Missing missing, string says)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10), manager: missing != Missing.NpcManager);
        if (missing == Missing.CameraRig) EngineObject.DestroyImmediate(w.Player.GetComponentInChildren<Hotzone.Cameras.CameraControl>());
        if (missing == Missing.Walker) EngineObject.DestroyImmediate(w.Walker);
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), yaw: 180);
        w.Seconds(4f);
        var lines = w.T.LogLines.Where(l => l.Contains("stays idle")).ToList();
        Assert.Single(lines);
        Assert.Contains(says, lines[0]);
        Assert.Contains(ai.GameObject.Name, lines[0]);
        Assert.Equal(0f, ai.spawnTime);
        Assert.Null(ai.target);
        Assert.Equal(0, ai.AttackComponent!.ShotsFired);
    }

    // speed, agent has a path, shot cycle running, seconds since the last shot's attack hold began -> AnimState, stepInterval
    [Theory]
    [InlineData(6f, true, false, 99f, 2, 0.31f)]     // above walkSpeed with a path: run
    [InlineData(1.5f, true, false, 99f, 1, 0.5f)]    // exactly walkSpeed: walk, not run
    [InlineData(0.5f, true, false, 99f, 1, 0.5f)]
    [InlineData(6f, false, false, 99f, 0, -1f)]      // any speed without a path: no steps, idle
    [InlineData(0f, true, false, 99f, 0, -1f)]
    [InlineData(0f, true, true, 99f, 3, -1f)]        // inside a shot cycle the animation stays
    [InlineData(0f, true, false, 1.9f, 3, -1f)]      // within 2 s of a shot it stays
    [InlineData(0f, true, false, 2.1f, 0, -1f)]      // more than 2 s later idle comes back
    public void SetSpeedChoosesTheAnimationAndTheFootstepInterval(float speed, bool path, bool inShot, float sinceShot, int anim, float step)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => a.spawned = true);
        w.Seconds(0.5f);
        var agent = w.Agent(ai);
        if (path) Assert.True(agent.SetDestination(new Vector3(10, 0, 10)));
        else agent.ResetPath();
        agent.IsStopped = true;
        ai.AnimatorComponent!.SetInteger("AnimState", 3);
        ai.attackFinished = !inShot;
        ai.attackTime = w.Now + 2f - sinceShot;
        Assert.Equal(1.5f, ai.walkSpeed);
        ai.SetSpeed(speed);
        Assert.Equal((anim, step), (ai.AnimatorComponent.GetInteger("AnimState"), ai.stepInterval));
    }

    [Fact]
    public void TravelToPointDuringAShotCycleLeavesTheAgentAlone()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => a.spawned = true);
        w.Seconds(0.5f);
        var agent = w.Agent(ai);
        agent.SetDestination(new Vector3(5, 0, 5));
        agent.IsStopped = true;
        agent.Speed = 0.25f;
        ai.speedAmt = 6f;
        ai.attackFinished = false;
        ai.TravelToPoint(new Vector3(-20, 0, 30));
        Assert.Equal((new Vector3(5, 0, 5), true, 0.25f), (agent.Destination, agent.IsStopped, agent.Speed));
        ai.attackFinished = true;
        ai.TravelToPoint(new Vector3(-20, 0, 30));
        Assert.Equal((new Vector3(-20, 0, 30), false, 6f), (agent.Destination, agent.IsStopped, agent.Speed));
        Assert.Equal(2, ai.AnimatorComponent!.GetInteger("AnimState"));
    }

    [Fact]
    public void TheModelTurnsNinetyDegreesInHalfASecondOnUnevenFrames()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -40));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => { a.standWatch = true; a.movingYaw = 90f; a.idleYaw = 0f; }, yaw: 180);
        w.Seconds(0.5f);
        Assert.NotSame(ai.Transform, ai.objectWithAnims);
        var frames = new[] { 0.01f, 0.03f, 0.017f, 0.04f, 0.022f };
        float Run(float seconds)
        {
            float done = 0f;
            for (int i = 0; done < seconds - 1e-5f; i++)
            {
                float dt = MathF.Min(frames[i % frames.Length], seconds - done);
                w.T.Host.FrameTime = dt;
                ai.stepInterval = 0.5f;       // moving (the routines may reset it; the yaw step reads it each frame)
                w.Step();
                done += dt;
            }
            return ai.yawAmt;
        }
        float quarter = Run(0.25f);
        Assert.InRange(quarter, 44f, 46.5f);
        Assert.Equal(90f, Run(0.3f), 3);
        Assert.Equal(90f, ai.objectWithAnims!.LocalEulerAngles.Y, 1);
    }

    /// <summary>A footstep every step interval while walking, near the listener or beyond the footsteps' reach alike.</summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(30f)]      // beyond the footstep source's 10 m of linear roll-off: started all the same, heard at no gain
    public void AWalkingNpcStepsEveryStepInterval(float distance)
    {
        using var w = NpcWorld.Build(Vector3.Zero);
        var route = w.Route("Route", new Vector3(-8, 0, distance), new Vector3(8, 0, distance));
        var ai = w.Npc(NpcWorld.Friendly, new Vector3(-8, 0, distance), a => { a.patrolRoute = route; a.walkStepTime = 0.5f; }, yaw: 90);
        w.Seconds(1.5f);
        var audio = Hotzone.Engine.Audio.AudioSystem.Of(w.T.World);
        audio.ClearPlayLog();
        w.Seconds(4f);
        var steps = audio.Played.Where(p => ai.footSteps.Any(c => c.Name == p.Clip)).ToList();
        Assert.Equal(0.5f, ai.stepInterval);
        Assert.InRange(steps.Count, 7, 9);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.InRange(p.Second.Time - p.First.Time, 0.49, 0.53));   // the wait ends on the first frame after 0.5 s
    }

    [Fact]
    public void WithoutASeparateModelNoYawRoutineRuns()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -40));
        var ai = w.Npc(NpcWorld.Rifleman, new Vector3(0, 0, 5), a => { a.objectWithAnims = null; a.standWatch = true; a.movingYaw = 90f; a.idleYaw = 45f; });
        w.Seconds(1f);
        ai.stepInterval = 0.5f;
        w.Seconds(1f);
        Assert.Same(ai.Transform, ai.objectWithAnims);
        Assert.Equal(0f, ai.yawAmt);
    }
}

sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
