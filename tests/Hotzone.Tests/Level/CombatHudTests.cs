/*
 * Checks the combat HUD against real events in the shipped play scene: shots, hits, kills,
 * reloads, damage and the sniper scope. The nested Play class loads the scene, finds the HUD and
 * the player's vitals, and offers helpers to aim, fire and read what is shown. Each test owns one
 * Play and disposes it, which disposes the host. Input goes through named buttons that stay down
 * until driven up again, and effects are read after further steps, because the HUD changes as
 * frames run.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Input;
using Hotzone.Engine.Scenes;
using Hotzone.Engine.UI;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.State;

namespace Hotzone.Tests.Level;

/// <summary>The combat feedback of the shipped play scene at level 1: a zombie coming down the road, dummies across it.</summary>
public class CombatHudTests
{
    sealed class Play : IDisposable
    {
        public readonly GameTestHost T = new(1f / 60f);
        public readonly CombatHud Hud;
        public readonly PlayerVitals Vitals;

        public Play()
        {
            SceneFiles.Install(T.World, GameTestHost.ContentRoot);
            Assert.True(T.World.Scenes.LoadNow("play"));
            // Half a second of frames lets the scene set up its player and HUD before they are
            // looked up.
            T.Step(30);
            Hud = GameObject.Find("CombatHud")!.GetComponent<CombatHud>()!;
            Vitals = GameHandler._Instance!.clsObjects._Player!.GetComponent<PlayerVitals>()!;
        }

        public UiSystem Ui => T.World.GetService<UiSystem>()!;
        public string Text(Text? t) => t!.Value;
        /// <summary>
        /// An inactive graphic counts as 0, so switched off and faded out read the same. Only the
        /// object's own switch and colour are read, not those of its parents.
        /// </summary>
        public float Alpha(Graphic? g) => g!.GameObject.ActiveSelf ? g.Color.A : 0f;

        /// <summary>Turns the view onto a point, as the player's look would.</summary>
        public void LookAt(Vector3 point)
        {
            var look = Vitals.GetComponentInChildren<LookController>()!;
            var d = point - look.Transform.Position;
            // Yaw is measured from +Z towards +X: an offset of (1, 0, 1) gives 45 degrees and (-1,
            // 0, 0) gives -90. Pitch is positive upwards, taken against the flat distance.
            look.Yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            look.Pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
            T.Step();
        }

        /// <summary>
        /// Down for one frame and up for the next, so a later call is a new press and not a held
        /// trigger.
        /// </summary>
        public void Fire()
        {
            T.Input.DriveButton(this, "Fire", true);
            T.Step();
            T.Input.DriveButton(this, "Fire", false);
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheAmmunitionFallsWithEveryShotAHitMarksTheSightsAndTheKillMarksThemRed()
    {
        using var p = new Play();
        Assert.Equal("PISTOL", p.Text(p.Hud.WeaponText));
        Assert.Equal("12 / ∞", p.Text(p.Hud.AmmoText));
        Assert.Equal(0f, p.Alpha(p.Hud.HitMark));
        int enemies = GameHandler._Instance!.clsDataTypes._CurrentEnemies;
        var zombie = GameHandler._Instance._LvlData!.GetComponentsInChildren<AIController>(true).Single();
        p.LookAt(zombie.Transform.Position + new Vector3(0f, 1.1f, 0f));
        p.Fire();                                        // at the zombie coming down the road
        Assert.Equal("11 / ∞", p.Text(p.Hud.AmmoText));
        // Checked straight after the shot: the hit is marked before the kill is counted, which the
        // loop below waits for.
        Assert.True(p.Hud.LastHitTime > 0f, "no hit marked");
        // the shot's projectile reaches the zombie a moment later: the kill is marked once it is dead
        for (int i = 0; i < 30 && GameHandler._Instance.clsDataTypes._CurrentEnemies == enemies; i++) p.T.Step();
        Assert.Equal(enemies - 1, GameHandler._Instance.clsDataTypes._CurrentEnemies);
        // One more frame gives the HUD an update after the count has changed, whichever of the two
        // ran first.
        p.T.Step();
        Assert.True(p.Hud.LastKillTime >= p.Hud.LastHitTime, "the kill was not marked");
        var mark = p.Hud.HitMark!.Color;
        Assert.True(mark.R > 0.9f && mark.G < 0.4f && mark.A > 0.5f, $"kill mark {mark}");
        p.T.Seconds(1f);
        Assert.Equal(0f, p.Alpha(p.Hud.HitMark));
        // a miss (into the sky) marks nothing
        float lastHit = p.Hud.LastHitTime;
        // Positive pitch looks up, so the next shot has nothing to hit.
        p.Vitals.GetComponentInChildren<LookController>()!.Pitch = 60f;
        p.T.Seconds(0.6f);
        p.Fire();
        Assert.Equal(lastHit, p.Hud.LastHitTime);

        // reloading shows, then the magazine is full again
        p.T.Input.DriveButton(p, "Reload", true);
        p.T.Step();
        p.T.Input.DriveButton(p, "Reload", false);
        p.T.Step();
        Assert.Equal("RELOADING", p.Text(p.Hud.AmmoText));
        p.T.Seconds(3f);
        Assert.Equal("12 / ∞", p.Text(p.Hud.AmmoText));
    }

    /// <summary>
    /// The offsets are in world axes and the angles relative to the view, so the rows hold while
    /// the player faces +Z, as after loading.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 90f)]     // to the right
    [InlineData(-10f, 0f, -90f)]   // to the left
    [InlineData(0f, -10f, 180f)]   // behind
    [InlineData(0f, 10f, 0f)]      // ahead
    public void BeingHurtFlashesRedAndPointsAtTheAttacker(float dx, float dz, float degrees)
    {
        using var p = new Play();
        var at = p.Vitals.Transform.Position;
        p.Vitals.TakeDamage(20f, at + new Vector3(dx, 0f, dz));
        p.T.Step();
        Assert.True(p.Alpha(p.Hud.Flash) > 0.2f, "no red flash");
        Assert.True(p.Alpha(p.Hud.Arrow) > 0.5f, "no arrow");
        // Wraps the difference into -180 to 180, so equal directions written differently agree: an
        // arrow at 270 for -90 gives 270 + 90 + 540 = 900, remainder 180, less 180 is 0.
        float turn = Mathx.Remainder(p.Hud.Arrow!.Rotation - degrees + 540f, 360f) - 180f;
        Assert.True(MathF.Abs(turn) < 3f, $"arrow at {p.Hud.Arrow.Rotation} degrees, the attacker at {degrees}");
        var pos = p.Hud.Arrow.GetComponent<UIRect>()!.AnchoredPosition;
        // The arrow sits on a circle around the centre: X is the full radius at 90 degrees and 0
        // at 0 and 180. Ahead and behind are therefore told apart by the rotation above. Precision
        // 0 compares whole units.
        Assert.Equal(MathF.Sin(degrees * MathF.PI / 180f) * p.Hud.ArrowRadius, pos.X, 0);
        p.T.Seconds(p.Hud.ArrowSeconds + 0.1f);
        Assert.Equal(0f, p.Alpha(p.Hud.Flash));
        Assert.Equal(0f, p.Alpha(p.Hud.Arrow));
    }

    [Fact]
    public void LowHealthWarnsAndTheScopeHidesTheHudTexts()
    {
        using var p = new Play();
        p.Vitals.TakeDamage(60f);                    // 40 left: not low yet
        p.T.Step(3);
        // The two hits bracket the threshold: 40 hit points must give no warning, 25 must.
        Assert.Equal(0f, p.Alpha(p.Hud.LowHealthText));
        p.Vitals.TakeDamage(15f);                    // 25 of 100
        p.T.Step(3);
        Assert.True(p.Alpha(p.Hud.LowHealthText) > 0.5f, "no low-health warning");

        var health = GameObject.Find("Health")!;
        var enemies = GameObject.Find("EnemiesLeft")!;
        var intro = GameObject.Find("LevelIntro")!;                // the level's title card, still up
        // Shows that the object is drawn before the scope comes up, so that a null later means the
        // scope hid it.
        Assert.NotNull(p.Ui.Locate(health));
        p.T.Input.DriveButton(p, "Weapon4", true);   // the sniper rifle, aimed: the scope is up
        p.T.Step();
        p.T.Input.DriveButton(p, "Weapon4", false);
        p.T.Seconds(1.5f);
        // Aim stays down through the checks below, as the scope has to be up for all of them.
        p.T.Input.DriveButton(p, "Aim", true);
        p.T.Seconds(0.5f);
        Assert.True(p.Vitals.Rack!.ScopeViewActive, "the scope is not up");
        Assert.Null(p.Ui.Locate(health));
        Assert.Null(p.Ui.Locate(enemies));
        // Checked first, because a title card that had already ended would also be missing from
        // the layout.
        Assert.True(intro.ActiveSelf, "the title card went before the scope came up");
        Assert.Null(p.Ui.Locate(intro));
        Assert.True(health.ActiveSelf && enemies.ActiveSelf);      // hidden, not switched off
        // Health is still 25, so the warning is gone because of the scope and not because of
        // recovery.
        Assert.Equal(0f, p.Alpha(p.Hud.LowHealthText));
        Assert.NotNull(p.Ui.Locate(p.Hud.AmmoText!.GameObject));    // the readout stays, above the scope
        // the on-screen controls and the pause button draw above the scope, so a touch player sees FIRE and ZOOM
        p.T.Input.OnScreenControls = OnScreenControlsMode.Always;
        p.T.Step();
        // The list is taken in drawing order, so a higher index lies on top. A button that is not
        // drawn gives -1 and fails the comparison too.
        var drawn = p.Ui.Layout().Select(n => n.Object).ToList();
        int scope = drawn.FindIndex(o => o.Name == "Window" && o.Transform.Parent?.GameObject.Name == "ScopeOverlay");
        Assert.True(scope >= 0, "the scope's window is not drawn");
        foreach (var name in new[] { "Btn_Fire", "Btn_Zoom", "Btn_Aim", "Btn_paused" })
            Assert.True(drawn.IndexOf(GameObject.Find(name)!) > scope, $"{name} is drawn under the scope");
        p.T.Input.OnScreenControls = OnScreenControlsMode.Auto;
        // Letting go of Aim lowers the scope, and the hidden texts must return without a reload of
        // the scene.
        p.T.Input.DriveButton(p, "Aim", false);
        p.T.Seconds(0.5f);
        Assert.NotNull(p.Ui.Locate(health));
        Assert.NotNull(p.Ui.Locate(enemies));
    }
}
