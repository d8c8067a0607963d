/*
 * Tests the play components one behaviour at a time: projectiles, explosions, the player's death
 * flag, the zoom button and the scope view. Most tests build a small play scene through
 * PlayFixture, adding enemies or walls in its content callback and player components in its player
 * callback. They then step frames and read the outcome from the components, the level's death
 * count or the played sounds. Components act during frame steps, so a state set by a test is
 * generally checked only after the next step.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Engine.Rendering;
using Hotzone.Level;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.Combat;
using Hotzone.Platform.TpKit;

namespace Hotzone.Tests.TpKit;

public class KitComponentTests
{
    /// <summary>
    /// Builds a zombie that holds its place: its only waypoint is where it stands, and its sight
    /// distance of 1 and attack distance of 0 keep it from reacting to a distant player.
    /// </summary>
    static AIController Sentry(PlayFixture p, Vector3 at)
    {
        var post = new GameObject("Post", p.Scene);
        post.Transform.Position = at;
        return ShippedTemplates.Zombie(p.Content, at, [post.Transform], sawPlayer: 1, attackDis: 0).GetComponent<AIController>()!;
    }

    static void Wall(PlayFixture p, Vector3 at)
    {
        var wall = new GameObject("Wall", p.Scene);
        wall.Transform.Position = at;
        // Thin along x and 3 m in height and depth. Centred at (5, 1, 0) it spans y from -0.5 to
        // 2.5, so it covers a shot fired at height 1.
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3, 3);
    }

    public enum Between { Nothing, Wall }

    // The shooter stands inside its own collider and fires along +x at an enemy 10 m away.
    [Theory]
    [InlineData(Between.Nothing, 50f, true)]
    [InlineData(Between.Wall, 50f, false)]
    [InlineData(Between.Nothing, 6f, false)]   // out of range
    public void AShotProjectileKillsTheFirstEnemyOnItsLineAndPassesThroughItsShooter(Between between, float range, bool kills)
    {
        AIController enemy = null!;
        GameObject shooter = null!;
        // The player stands 30 m off along z, clear of the line of fire.
        using var f = PlayFixture.Build(new Vector3(0, 0, 30), p =>
        {
            enemy = Sentry(p, new Vector3(10, 0, 0));
            if (between == Between.Wall) Wall(p, new Vector3(5, 1, 0));
            shooter = new GameObject("Shooter", p.Scene);
            shooter.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        });
        f.Step();
        // The direction has length 3, which must not stretch the range: with a range of 6 the shot
        // has to end short of the enemy at 10 m, while 6 x 3 = 18 would reach it.
        var shot = ShotProjectiles.Launch(new Vector3(0, 1, 0), new Vector3(3, 0, 0), range, shooter)!;
        f.Step(10);
        // The shot is gone in all three cases, whether it hit something or ran out of range. Its
        // HitCollider can still be read afterwards.
        Assert.False(shot.Exists());
        Assert.Equal(kills, enemy.IsDeath);
        Assert.Equal(kills ? 1 : 0, f.Deaths);
        if (between == Between.Wall) Assert.Equal("Wall", shot.HitCollider!.GameObject.Name);
        // Without a hit the collider stays null, which tells a shot that ran out of range from one
        // that was stopped.
        if (!kills && between == Between.Nothing) Assert.Null(shot.HitCollider);
    }

    /// <summary>
    /// The rows are a zero direction, a zero range and a direction that is not a number; each must
    /// give null instead of a projectile.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 10f)]
    public void LaunchRefusesBadShots(float x, float y, float z, float range)
    {
        using var t = new GameTestHost();
        t.Load("empty", _ => { });
        Assert.Null(ShotProjectiles.Launch(Vector3.Zero, new Vector3(x, y, z), range, null));
    }

    [Fact]
    public void AProjectileWithGravityFallsInAnArcOntoTheFloor()
    {
        using var f = PlayFixture.Build(new Vector3(0, 0, 30));
        var go = new GameObject("Ball");
        go.Transform.Position = new Vector3(0, 2, 0);
        var p = go.AddComponent<Projectile>();
        p.Velocity = new Vector3(10, 0, 0);
        p.Gravity = 9.81f;
        p.ShowImpact = false;
        // A fall of 2 m takes sqrt(2 x 2 / 9.81), about 0.64 s, so 1.5 s leaves ample time to
        // land.
        f.Seconds(1.5f);
        Assert.False(p.Exists());
        Assert.Equal("Floor", p.HitCollider!.GameObject.Name);
        Assert.InRange(p.HitPoint.X, 5.5f, 7.3f);     // about 10 m/s × 0.64 s
        Assert.InRange(p.HitPoint.Y, -0.01f, 0.01f);
    }

    sealed class Hurtable : Component, IExplosionDamageable
    {
        public readonly List<(float, Vector3, GameObject?)> Hits = new();
        /// <summary>
        /// Keeps every call, so a blast that hurts the same character twice shows up as a second
        /// entry.
        /// </summary>
        public void ApplyExplosion(float damage, Vector3 centre, GameObject? source) => Hits.Add((damage, centre, source));
    }

    [Fact]
    public void ABlastHurtsCharacterHealthsAndPushesBodiesAwayWithinItsRadius()
    {
        Hurtable inside = null!, outside = null!;
        Rigidbody crate = null!, farCrate = null!;
        Explosive bomb = null!;
        using var f = PlayFixture.Build(new Vector3(0, 0, 30), p =>
        {
            // The collider sits on a child while the damage receiver is on the root, so a blast
            // that finds the collider must still reach the component above it.
            Hurtable Character(string name, Vector3 at)
            {
                var go = new GameObject(name, p.Scene);
                go.Transform.Position = at;
                var body = new GameObject("Body");
                body.Transform.SetParent(go.Transform, false);
                body.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
                return go.AddComponent<Hurtable>();
            }
            Rigidbody Crate(Vector3 at)
            {
                var go = new GameObject("Crate", p.Scene);
                go.Transform.Position = at;
                go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                return go.AddComponent<Rigidbody>();
            }
            // Distances from the bomb against its radius of 6: this character at 3 m and the crate
            // at 2 m are inside, the other character at 9 m and the far crate at 8 m are outside.
            inside = Character("Near", new Vector3(3, 0, 0));
            outside = Character("Far", new Vector3(0, 0, 9));
            crate = Crate(new Vector3(-2, 0.25f, 0));
            farCrate = Crate(new Vector3(0, 0.25f, -8));
            var b = new GameObject("Bomb", p.Scene);
            b.Transform.Position = new Vector3(0, 0.5f, 0);
            bomb = b.AddComponent<Explosive>();
            bomb.Radius = 6f;
            bomb.Damage = 80f;
        });
        // Lets the crates come to rest first, since the far crate is later expected to have almost
        // no speed.
        f.Seconds(0.5f);
        bomb.Detonate();
        // The second call must do nothing; otherwise there would be two hits and two explosion
        // sounds.
        bomb.Detonate();
        // The full 80 arrives at 3 m, so this damage does not fall off with distance. The source
        // is the bomb's own object.
        Assert.Equal(new[] { (80f, new Vector3(0, 0.5f, 0), (GameObject?)bomb.GameObject) }, inside.Hits);
        Assert.Empty(outside.Hits);
        // The crate lies on the negative x side, so a push away from the bomb gives it a negative
        // x speed.
        Assert.True(crate.Velocity.X < -0.5f);
        Assert.True(farCrate.Velocity.Length() < 1e-3f);
        Assert.Equal(1, f.Played("explosion"));
        // The bomb object is checked only after a further frame, while its damage and sound were
        // there at once.
        f.Step();
        Assert.False(bomb.Exists());
        Assert.NotNull(GameObject.Find("Blast Flash"));
        Assert.True(GameObject.FindAll<FadingEffect>().Count >= 5);
        f.Seconds(2.5f);
        Assert.Empty(GameObject.FindAll<FadingEffect>());
    }

    [Fact]
    public void IsPlayerDeathFollowsTheHealthController()
    {
        HealthController health = null!;
        using var f = PlayFixture.Build(Vector3.Zero, player: pl => health = pl.AddComponent<HealthController>());
        f.Step();
        Assert.False(f.Handler.clsDataTypes.IsPlayerDeath);
        // Set by hand to show that the flag is rewritten from the player's health and does not
        // keep a value from elsewhere.
        f.Handler.clsDataTypes.IsPlayerDeath = true;
        f.Step();
        Assert.False(f.Handler.clsDataTypes.IsPlayerDeath);
        // Half a point still counts as alive; death begins at 0 and holds below it.
        f.Vitals.HitPoints = 0.5f;
        f.Step();
        Assert.False(health.Dead);
        f.Vitals.HitPoints = 0f;
        f.Step();
        Assert.True(health.Dead);
        Assert.True(f.Handler.clsDataTypes.IsPlayerDeath);
        f.Vitals.HitPoints = -20f;
        f.Step();
        Assert.True(f.Handler.clsDataTypes.IsPlayerDeath);
    }

    [Fact]
    public void TheZoomButtonShowsExactlyWhileTheSniperRifleIsEquipped()
    {
        WeaponRack rack = null!;
        var weapons = new Dictionary<string, WeaponBehaviour>();
        using var f = PlayFixture.Build(Vector3.Zero, player: pl =>
        {
            pl.AddComponent<ShooterManager>();
            var weaponsObj = new GameObject("Weapons");
            weaponsObj.Transform.SetParent(pl.Transform, false);
            rack = weaponsObj.AddComponent<WeaponRack>();
            foreach (var name in new[] { "Pistol", "Rifle", "Shotgun", "SniperRifle" })
            {
                var w = new GameObject(name);
                w.Transform.SetParent(weaponsObj.Transform, false);
                weapons[name] = w.AddComponent<WeaponBehaviour>();
            }
        });
        // Switched on first, so the check proves that the step hides it.
        f.BtnZoom.SetActive(true);
        f.Step();
        Assert.False(f.BtnZoom.ActiveSelf);          // nothing equipped
        // The order covers switching to and from the sniper rifle twice, and ends with a change
        // between two weapons that both leave the button hidden.
        foreach (var (name, shown) in new[] { ("SniperRifle", true), ("Pistol", false), ("SniperRifle", true), ("Shotgun", false), ("Rifle", false) })
        {
            rack.CurrentWeapon = weapons[name];
            f.Step();
            Assert.Equal(shown, f.BtnZoom.ActiveSelf);
        }
        // The rifle is still equipped, so with no weapon change the button keeps the state set
        // here.
        f.BtnZoom.SetActive(true);                    // acts on changes only
        f.Step(3);
        Assert.True(f.BtnZoom.ActiveSelf);
    }

    [Fact]
    public void TheScopeViewFollowsTheZoomToggle()
    {
        ShooterInput input = null!;
        Camera cam = null!;
        using var f = PlayFixture.Build(Vector3.Zero, player: pl =>
        {
            input = pl.AddComponent<ShooterInput>();
            var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camObj.Transform.SetParent(pl.Transform, false);
            cam = camObj.AddComponent<Camera>();
            cam.FieldOfView = 65f;
        });
        f.Step();
        Assert.False(input.IsScoped);
        // The click only flips the toggle; the camera follows in the next step.
        f.Handler.FncZoomClick();
        f.Step();
        Assert.True(input.IsScoped);
        Assert.Equal(input.ScopedFieldOfView, cam.FieldOfView);
        // Further frames must hold the scoped view without drifting.
        f.Step(3);
        Assert.Equal(input.ScopedFieldOfView, cam.FieldOfView);
        f.Handler.FncZoomClick();
        f.Step();
        Assert.False(input.IsScoped);
        // Leaving the scope brings back the 65 the camera had before zooming.
        Assert.Equal(65f, cam.FieldOfView);
    }
}
