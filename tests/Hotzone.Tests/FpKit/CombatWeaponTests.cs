/*
 * Plays the weapon rack on a headless host: scripted input goes in, frames are stepped, and the
 * outcome is read from shot listeners, log lines, health, played sounds and the state of the view.
 * Each test makes its own GameTestHost and builds a player rig through Scene, which also places
 * walls and targets. The usual order is then to wait until the drawn weapon is ready, fire or tap
 * an input, and check. Shot counts and log lines add up over a test, so later checks include
 * earlier shots.
 */
using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Scenes;
using Hotzone.Level;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class CombatWeaponTests
{
    /// <summary>
    /// Matches the whole line, leading space included, over everything logged so far: two hits on a
    /// target give 2, and the next gives 3.
    /// </summary>
    static int Count(GameTestHost t, string line) => t.LogLines.Count(l => l == line);

    /// <summary>
    /// The rig is built inside the load callback, ahead of the extra objects, so the callback must
    /// have run before rig is returned. With no weapons given, the rack still has at least four
    /// slots, which the switching and sniper tests rely on.
    /// </summary>
    static CombatRig Scene(GameTestHost t, Action<Scene> extra, params WeaponDefinition[] weapons)
    {
        CombatRig rig = null!;
        t.Load("range", scene =>
        {
            rig = CombatRig.Build(scene, weapons);
            extra(scene);
        });
        t.Step();
        return rig;
    }

    [Fact]
    public void Shot_takes_the_first_collider_and_passes_the_shooters_own()
    {
        using var t = new GameTestHost();
        Ai_Damaged hidden = null!, open = null!;
        GameObject wall = null!;
        var rig = Scene(t, scene =>
        {
            // Own colliders: the mover around the eye, the lean box in front of it, and a box under the character.
            // A wall stands before the target ahead; a second target to the right is in the clear.
            wall = CombatRig.Box(scene, "Wall", new Vector3(0f, 1.5f, 5f), new Vector3(3f, 3f, 0.3f));
            hidden = CombatRig.Target(scene, new Vector3(0f, 1.5f, 10f));
            open = CombatRig.Target(scene, new Vector3(10f, 1.5f, 0f));
        }, CombatRig.Exact(WeaponDefinition.Pistol));
        // Sits 0.8 m ahead at eye height, right across the first shot. As a child of the character
        // it counts as the shooter's own; if it stopped the ray, the hit would come at about 0.75
        // m and not at the wall.
        var shield = new GameObject("Shield", rig.Character.Scene);
        shield.Transform.SetParent(rig.Character.Transform, false);
        shield.Transform.LocalPosition = new Vector3(0f, CombatRig.EyeHeight, 0.8f);
        shield.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        var listener = new RecordingListener();
        rig.Rack.AddShotListener(listener);

        rig.WaitReady(t);
        rig.Fire(t);
        Assert.Equal(1, rig.Rack.CurrentWeapon!.ShotsFired);
        Assert.True(listener.Shots[0].Hit);
        Assert.Same(wall, listener.Shots[0].HitInfo.GameObject);
        // The wall is centred at z = 5 and is 0.3 m thick, so its near face is 5 - 0.15 = 4.85 m
        // from the eye.
        Assert.Equal(4.85f, listener.Shots[0].HitInfo.Distance, 2);
        Assert.Equal(0, Count(t, " 1"));
        Assert.False(hidden.Im_Hit);

        rig.Pivot.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        rig.WaitReady(t);
        rig.Fire(t);
        Assert.True(open.Im_Hit);
        Assert.Equal(1, Count(t, " 1"));
    }

    [Fact]
    public void Every_shot_on_a_target_is_one_Get_Damage_and_a_shotgun_blast_counts_once()
    {
        using var t = new GameTestHost();
        Ai_Damaged target = null!;
        // At 3 m, with the spread set to 1, at least two pellets land on the target. With fewer,
        // one hit per blast could not be told from one hit per pellet.
        var rig = Scene(t, scene => target = CombatRig.Target(scene, new Vector3(0f, 1.5f, 3f), health: 100f, damage: 30f),
            CombatRig.Exact(WeaponDefinition.Pistol), WeaponDefinition.Shotgun with { Spread = 1f });
        rig.WaitReady(t);
        rig.Fire(t);
        rig.WaitReady(t);
        rig.Fire(t);
        Assert.Equal(2, Count(t, " 1"));
        Assert.Equal(2, Count(t, " 2"));
        Assert.Equal(40f, target.My_Health);

        // SelectWeapon counts from 1, so 2 picks index 1, the shotgun. The listener is added
        // afterwards, which keeps the two pistol shots out of its list.
        rig.Tap(t, m => m.SelectWeapon = 2);
        var listener = new RecordingListener();
        rig.Rack.AddShotListener(listener);
        rig.WaitReady(t);
        rig.Fire(t);
        Assert.Equal(8, listener.Shots.Count);        // one ray per pellet
        Assert.True(listener.Shots.Count(s => s.Hit) >= 2);
        Assert.Equal(3, Count(t, " 1"));              // but one hit on the target
        // One hit takes 40 down to 10; two counted pellets would have taken 60.
        Assert.Equal(10f, target.My_Health);
    }

    [Fact]
    public void Shot_listener_hears_the_shot_line_on_the_rack_and_as_world_service()
    {
        using var t = new GameTestHost();
        var service = new RecordingListener();
        t.World.SetService<IShotListener>(service);
        GameObject target = null!;
        var rig = Scene(t, scene => target = CombatRig.Target(scene, new Vector3(0f, 1.5f, 20f)).GameObject,
            CombatRig.Exact(WeaponDefinition.Rifle));
        var onRack = new RecordingListener();
        rig.Rack.AddShotListener(onRack);
        rig.WaitReady(t);
        rig.Fire(t);
        foreach (var l in new[] { service, onRack })
        {
            var s = Assert.Single(l.Shots);
            Assert.Equal(rig.Eye, s.Origin);
            Assert.True(Vector3.Distance(Vector3.UnitZ, s.Direction) < 1e-4f);
            Assert.Equal(WeaponDefinition.Rifle.Range, s.Range);
            Assert.Same(rig.Rack.CurrentWeapon, s.Weapon);
            Assert.Same(rig.Character, s.Shooter);
            Assert.Same(target, s.HitInfo.GameObject);
        }
    }

    /// <summary>
    /// The character has 50 points and each shot takes 25, so it goes 50, 25, 0: two damage events,
    /// one death, and nothing more from the third shot.
    /// </summary>
    [Fact]
    public void Character_health_takes_the_players_damage_and_dies_once()
    {
        using var t = new GameTestHost();
        CharacterHealth health = null!;
        var rig = Scene(t, scene =>
        {
            var npc = new GameObject("NPC", scene);
            npc.Transform.Position = new Vector3(0f, 0f, 6f);
            health = npc.AddComponent<CharacterHealth>();
            health.HitPoints = health.MaxHitPoints = 50f;
            // The collider is on a child and the health on its parent, so the shot has to get from
            // the object it struck to the CharacterHealth above it.
            var body = new GameObject("Body", scene);
            body.Transform.SetParent(npc.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 2.4f, 0.6f);
        }, CombatRig.Exact(WeaponDefinition.Pistol));
        var hits = new List<DamageInfo>();
        int deaths = 0;
        health.Damaged += (_, d) => hits.Add(d);
        health.Died += _ => deaths++;
        for (int i = 0; i < 3; i++)
        {
            rig.WaitReady(t);
            rig.Fire(t);
        }
        Assert.Equal(2, hits.Count); // the third shot finds it dead
        Assert.All(hits, h => Assert.True(h.FromPlayer && !h.Explosion && h.Attacker == rig.Character.Transform && h.Amount == 25f));
        Assert.Equal(50f, hits[0].HitPointsBefore);
        Assert.True(health.Dead);
        Assert.Equal(1, deaths);
        // NaN compares false with every number, so a simple range test could let it through. It
        // must be refused by an exception, here even though the character is already dead.
        Assert.Throws<ArgumentOutOfRangeException>(() => health.ApplyDamage(float.NaN, null, false, false));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_drawn_weapon_neither_fires_nor_aims_before_its_ready_time(int slot)
    {
        using var t = new GameTestHost();
        var rig = Scene(t, _ => { });
        rig.WaitReady(t);
        // Slot 0 is current from the start, and choosing the current slot begins no new switch, so
        // the test goes to weapon 2 first and back to 1. The other slots are chosen directly, slot
        // 3 by input 4.
        rig.Tap(t, m => m.SelectWeapon = slot == 0 ? 2 : slot + 1);
        if (slot == 0) rig.Tap(t, m => m.SelectWeapon = 1);
        var w = rig.Rack.CurrentWeapon!;
        Assert.Equal(slot, rig.Rack.CurrentIndex);
        Assert.Equal(t.World.Clock.Time, rig.Rack.SwitchTime, 0.03);
        Assert.Single(rig.Rack.Weapons, x => x.GameObject.ActiveSelf);

        rig.Input.AimHeld = true;
        rig.Fire(t);
        Assert.Equal(0, w.ShotsFired);
        Assert.False(rig.Vitals.Zoomed);
        // Waits for what remains of the ready time, less 0.05 s. Subtracting the present time
        // accounts for the frames the first attempt to fire has used.
        t.Seconds(rig.Rack.SwitchTime + w.ReadyTime - Time.Now - 0.05f);
        rig.Fire(t);
        Assert.Equal(0, w.ShotsFired);
        Assert.False(rig.Vitals.Zoomed);

        t.Seconds(0.1f);
        Assert.True(rig.Vitals.Zoomed);
        rig.Fire(t);
        Assert.Equal(1, w.ShotsFired);
    }

    [Fact]
    public void Sniper_is_scoped_and_shows_the_scope_only_once_ready()
    {
        using var t = new GameTestHost();
        var rig = Scene(t, _ => { });
        rig.Tap(t, m => m.SelectWeapon = 4);
        var sniper = rig.Rack.CurrentWeapon!;
        var scope = rig.Weapons.GetComponent<ScopeView>()!;
        var cross = rig.Weapons.GetComponent<Crosshair>()!;
        float fov = rig.Camera.FieldOfView;
        Assert.True(sniper.Scoped);
        Assert.True(sniper.ReadyTime >= 1f);
        Assert.All(rig.Rack.Weapons.Where(w => w != sniper), w => Assert.False(w.Scoped));

        rig.Input.AimHeld = true;
        t.Seconds(sniper.ReadyTime * 0.5f);
        Assert.False(rig.Vitals.Zoomed);
        Assert.False(scope.OverlayShown);
        Assert.True(cross.Shown);
        Assert.Equal(fov, rig.Camera.FieldOfView);

        // The second half and 0.1 s more lead past the ready time. The field of view is compared
        // exactly, so the zoom must have arrived, not merely begun.
        t.Seconds(sniper.ReadyTime * 0.5f + 0.1f);
        Assert.True(rig.Vitals.Zoomed);
        Assert.True(scope.OverlayShown);
        Assert.False(cross.Shown);
        Assert.False(sniper.Model!.ActiveSelf);    // looking through the scope, not at the gun
        Assert.Equal(sniper.AimFieldOfView, rig.Camera.FieldOfView);

        rig.Input.AimHeld = false;
        t.Seconds(1f);
        Assert.False(scope.OverlayShown);
        Assert.True(sniper.Model.ActiveSelf);
        Assert.Equal(fov, rig.Camera.FieldOfView, 1);
    }

    /// <summary>
    /// The ready time counts from SwitchTime, so a repeated choice of the current weapon must not
    /// restart it; otherwise it would keep that weapon from firing.
    /// </summary>
    [Fact]
    public void Switching_keeps_to_the_switch_time_and_waits_for_a_throw()
    {
        using var t = new GameTestHost();
        var rig = Scene(t, _ => { });
        Assert.Equal(0, rig.Rack.CurrentIndex);
        rig.Tap(t, m => m.SwitchWeaponPressed = true);
        Assert.Equal(1, rig.Rack.CurrentIndex);
        float first = rig.Rack.SwitchTime;
        t.Seconds(0.2f);
        rig.Tap(t, m => m.SelectWeapon = 2); // the same slot: no new switch
        Assert.Equal(first, rig.Rack.SwitchTime);
        rig.Tap(t, m => m.SelectWeapon = 9); // no such slot
        Assert.Equal(1, rig.Rack.CurrentIndex);

        // While the off-hand throw runs, the choice of another weapon is refused, and the current
        // weapon does not fire even after WaitReady. Switching works again once the throw is over.
        rig.Rack.BeginOffhandThrow(0.5f);
        rig.Tap(t, m => m.SelectWeapon = 1);
        Assert.Equal(1, rig.Rack.CurrentIndex);
        rig.WaitReady(t);
        rig.Fire(t);
        Assert.Equal(0, rig.Rack.CurrentWeapon!.ShotsFired);
        t.Seconds(0.5f);
        Assert.False(rig.Rack.OffhandThrowActive);
        rig.Tap(t, m => m.SelectWeapon = 1);
        Assert.Equal(0, rig.Rack.CurrentIndex);
        Assert.True(rig.Rack.SwitchTime > first);
    }

    /// <summary>
    /// Follows seven rounds, written as (magazine, reserve): from (3, 4) three shots lead to (0,
    /// 4), a reload to (3, 1), one shot to (2, 1), a reload to (3, 0), and three shots to (0, 0).
    /// </summary>
    [Fact]
    public void Magazine_runs_dry_clicks_and_reloads_from_the_reserve_after_the_reload_time()
    {
        using var t = new GameTestHost();
        var def = WeaponDefinition.Rifle with { MagazineSize = 3, ReserveAmmo = 4, ReloadTime = 1f };
        var rig = Scene(t, _ => { }, def);
        var w = rig.Rack.CurrentWeapon!;
        var audio = AudioSystem.Of(t.World);
        rig.WaitReady(t);
        rig.Input.FireHeld = true;
        t.Seconds(0.5f);
        Assert.Equal(3, w.ShotsFired);
        Assert.Equal(0, w.Ammo);
        Assert.True(w.Reloading); // automatic when empty
        rig.Input.FireHeld = false;
        t.Seconds(def.ReloadTime * 0.5f);
        Assert.Equal(0, w.Ammo);
        rig.Fire(t);
        Assert.Equal(3, w.ShotsFired); // no shot while reloading
        t.Seconds(def.ReloadTime * 0.5f + 0.05f);
        Assert.Equal((3, 1), (w.Ammo, w.ReserveAmmo));

        rig.Fire(t);
        rig.Tap(t, m => m.ReloadPressed = true); // R tops up with the last round
        Assert.True(w.Reloading);
        t.Seconds(def.ReloadTime + 0.05f);
        Assert.Equal((3, 0), (w.Ammo, w.ReserveAmmo));

        // Four pulls for three rounds: the last finds the magazine empty and the reserve spent, so
        // it gives the click and starts no reload.
        for (int i = 0; i < 4; i++)
        {
            rig.WaitReady(t);
            rig.Fire(t);
        }
        Assert.Equal(7, w.ShotsFired);
        Assert.False(w.Reloading); // nothing left to load
        Assert.Contains(audio.Played, p => p.Clip == "empty_click");
        Assert.Contains(audio.Played, p => p.Clip == "reload");
        Assert.Equal(7, audio.Played.Count(p => p.Clip == "shot_rifle"));
    }

    /// <summary>
    /// A melee hit logs the same line as a shot, so the first count of 1 comes from the swing and
    /// the final 2 from swing and bullet together.
    /// </summary>
    [Fact]
    public void Melee_swing_hits_at_close_range_and_holds_fire_until_the_delay_runs_out()
    {
        using var t = new GameTestHost();
        Ai_Damaged near = null!;
        var rig = Scene(t, scene => near = CombatRig.Target(scene, new Vector3(0f, 1.5f, 1.2f)), CombatRig.Exact(WeaponDefinition.Pistol));
        var w = rig.Rack.CurrentWeapon!;
        rig.WaitReady(t);
        rig.Tap(t, m => m.MeleePressed = true);
        Assert.Equal(1, Count(t, " 1"));
        Assert.True(w.MeleeSwingDelay > 0f);
        rig.Fire(t);
        Assert.Equal(0, w.ShotsFired);
        t.Seconds(w.MeleeSwingTime);
        Assert.Equal(0f, w.MeleeSwingDelay);
        rig.Fire(t);
        Assert.Equal(1, w.ShotsFired);
        Assert.Equal(2, Count(t, " 1"));
    }

    [Fact]
    public void Burst_and_trigger_times_recoil_and_a_one_frame_view_kick()
    {
        using var t = new GameTestHost();
        var rig = Scene(t, _ => { }, WeaponDefinition.Rifle);
        var w = rig.Rack.CurrentWeapon!;
        rig.WaitReady(t);
        rig.Input.FireHeld = true;
        t.Step();
        float start = Time.Now;
        Assert.Equal(start, w.FireStartTime);
        Assert.True(rig.Offsets.CameraAngleOffset.Y > 0f);
        Assert.True(rig.Look.RecoilPitch > 0f);
        Assert.True(w.Flash!.Visible);
        t.Seconds(0.3f);
        // FireStartTime belongs to the burst, not to the single shot: it keeps the first frame's
        // time although at least three rounds have gone.
        Assert.Equal(start, w.FireStartTime); // one burst
        Assert.True(w.ShotsFired >= 3);
        rig.Input.FireHeld = false;
        t.Step();
        // ReleaseTimer holds the time at which the trigger was let go, not a countdown.
        Assert.Equal(Time.Now, w.ReleaseTimer);
        t.Step(3);
        Assert.Equal(Vector3.Zero, rig.Offsets.CameraAngleOffset);
        Assert.False(w.Flash.Visible);
    }

    [Fact]
    public void Hit_marks_lie_on_walls_but_not_on_NoHitMark_objects_and_fade_away()
    {
        using var t = new GameTestHost();
        var rig = Scene(t, scene =>
        {
            CombatRig.Box(scene, "Wall", new Vector3(0f, 1.5f, 4f), new Vector3(3f, 3f, 0.2f));
            CombatRig.Box(scene, "Glass", new Vector3(4f, 1.5f, 0f), new Vector3(0.2f, 3f, 3f)).Tag = HitMarks.NoHitMarkTag;
        }, CombatRig.Exact(WeaponDefinition.Pistol));
        rig.WaitReady(t);
        rig.Fire(t);
        var mark = GameObject.Find("HitMark");
        Assert.NotNull(mark);
        // The wall's near face is at 4 - 0.1 = 3.9; a gap of under 0.01 m from it is allowed.
        Assert.True(Vector3.Distance(new Vector3(0f, CombatRig.EyeHeight, 3.9f), mark!.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, mark.Transform.Up) < 1e-3f); // faces back along the normal

        rig.Pivot.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        rig.WaitReady(t);
        rig.Fire(t);
        Assert.Equal(1, HitMarks.Current.Count);
        // The mark has already aged during the second shot, so waiting its full lifetime and 0.1 s
        // more goes past its end.
        t.Seconds(HitMarks.Current.Lifetime + 0.1f);
        Assert.Equal(0, HitMarks.Current.Count);
    }
}
