/*
 * Tests how the player's throwable is chosen, thrown and brought to its effect. The stored choice
 * passed to PlayFixture picks an entry of the level's list, which the throw manager takes over at
 * the end of its first frame, so tests step once before they throw. Throwing makes a clone of that
 * template, reached through LastThrown, and the tests then run time forward and look at the
 * zombies around it. The templates themselves and the case without a level controller are checked
 * separately.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Engine.Physics;
using Hotzone.Level;
using Hotzone.Platform.TpKit;

namespace Hotzone.Tests.TpKit;

public class ThrowManagerTests
{
    /// <summary>Records, in its own frame step, what the throw manager carries.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Assigned after the scene is built but before the first step, because OnUpdate uses it
        /// without a null check.
        /// </summary>
        public ThrowManager? Thrower;
        public readonly List<Rigidbody?> Seen = new();
        protected override void OnUpdate() => Seen.Add(Thrower!.ObjectToThrow);
    }

    /// <summary>
    /// The stored choice counts from 1 and the list from 0, so 3 takes entry 2. A stored 0 means no
    /// throwable: the object becomes null and the button is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, true, 0)]
    [InlineData(2, true, 1)]
    [InlineData(3, true, 2)]
    public void AtTheEndOfItsFirstFrameTheThrowManagerTakesTheChosenThrowableOnce(int stored, bool shown, int index)
    {
        ThrowManager thrower = null!;
        Probe probe = null!;
        using var f = PlayFixture.Build(Vector3.Zero, p =>
        {
            // Starts in the opposite state, so the manager has to switch the button for the check
            // to pass.
            p.BtnThrow.SetActive(!shown);
            probe = new GameObject("Probe", p.Scene).AddComponent<Probe>();
        }, throwables: true, stored, player => thrower = player.AddComponent<ThrowManager>());
        probe.Thrower = thrower;
        thrower.ObjectToThrow = ShippedTemplates.Copy(ShippedTemplates.FragPath).GetComponent<Rigidbody>();   // a template not in the level's list
        var before = thrower.ObjectToThrow;
        f.Step();
        // The probe looked during the updates and still saw the old object, so the exchange comes
        // after them.
        Assert.Same(before, probe.Seen[0]);      // not yet during the frame's steps
        // Same means the manager holds the list's template itself and not a copy.
        Assert.Same(index < 0 ? null : f.Handler.clsObjects.ObjToThrow[index], thrower.ObjectToThrow);
        Assert.Equal(shown, f.BtnThrow.ActiveSelf);
        // Puts back the old object and button state; a manager that asked again in the next five
        // frames would overwrite both.
        thrower.ObjectToThrow = before;
        f.BtnThrow.SetActive(!shown);
        f.Step(5);
        Assert.Same(before, thrower.ObjectToThrow);   // asked once only
        Assert.Equal(!shown, f.BtnThrow.ActiveSelf);
    }

    [Fact]
    public void ThrowablesAreNamedInIdentifierOrderAndAreDormantTemplates()
    {
        using var t = new GameTestHost();
        var all = ShippedTemplates.Throwables();
        Assert.Equal(new[] { "Frag Grenade", "Sticky Bomb", "Throwing Knife" }, all.Select(r => r.GameObject.Name));
        // A template belongs to no scene, so it neither runs nor shows until a clone is made.
        Assert.All(all, r => Assert.Null(r.GameObject.Scene));
        Assert.All(all, r => Assert.NotEmpty(r.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true)));
        Assert.All(all, r => Assert.NotNull(r.GetComponent<Collider>()));
        var frag = all[0].GetComponent<Explosive>()!;
        var sticky = all[1].GetComponent<Explosive>()!;
        // The frag's fuse starts when it is thrown, while the sticky bomb's does not and waits
        // until it has stuck.
        Assert.Equal((2.5f, 6f, true), (frag.FuseTime, frag.Radius, frag.ArmWhenThrown));
        Assert.Equal((1.5f, 5f, false), (sticky.FuseTime, sticky.Radius, sticky.ArmWhenThrown));
        Assert.NotNull(all[1].GetComponent<StickyBomb>());
        Assert.Null(all[2].GetComponent<Explosive>());
        Assert.NotNull(all[2].GetComponent<ThrownKnife>());
    }

    [Fact]
    public void WithoutALevelControllerTheThrowManagerKeepsItsObject()
    {
        using var t = new GameTestHost();
        ThrowManager thrower = null!;
        var frag = ShippedTemplates.Throwable(ShippedTemplates.FragPath);
        t.Load("bare", scene =>
        {
            thrower = new GameObject("Thrower", scene).AddComponent<ThrowManager>();
            thrower.ObjectToThrow = frag;
        });
        // Clears the static reference so that the manager finds no level controller to ask.
        GameHandler._Instance = null;
        t.Step(3);
        Assert.Same(frag, thrower.ObjectToThrow);
    }

    /// <summary>A zombie that stays put: it patrols a single waypoint where it stands and cannot see far.</summary>
    static AIController Sentry(PlayFixture p, Vector3 at, bool tagged = true)
    {
        var post = new GameObject("Post", p.Scene);
        post.Transform.Position = at;
        var z = ShippedTemplates.Zombie(p.Content, at, [post.Transform], sawPlayer: 1, attackDis: 0);
        // Replaces the template's tag, leaving a zombie that differs from the others only in that.
        if (!tagged) z.Tag = "Untagged";
        return z.GetComponent<AIController>()!;
    }

    [Fact]
    public void AFragThrownOnTheGrenadeButtonExplodesAfterItsFuseAndKillsTaggedEnemiesInItsRadiusOnly()
    {
        ThrowManager thrower = null!;
        AIController near = null!, far = null!, untagged = null!;
        using var f = PlayFixture.Build(Vector3.Zero, p =>
        {
            // Measured against the frag's radius of 6 around the origin: 4.5 m is inside and 7.5 m
            // outside. The untagged zombie at 3 m is well inside, so only its missing tag can
            // spare it.
            near = Sentry(p, new Vector3(4.5f, 0, 0));
            far = Sentry(p, new Vector3(-7.5f, 0, 0));
            untagged = Sentry(p, new Vector3(0, 0, 3), tagged: false);
        }, throwables: true, 1, player =>
        {
            thrower = player.AddComponent<ThrowManager>();
            // With no throw speed the grenade drops close to the player, which keeps the distances
            // to the zombies predictable.
            thrower.ThrowSpeed = 0f;
            thrower.UpSpeed = 0f;
            var view = new GameObject("View");
            view.Transform.SetParent(player.Transform, false);
            view.Transform.LocalPosition = new Vector3(0, 1f, 0);
            thrower.View = view.Transform;
        });
        f.Step();
        Assert.Equal("Frag Grenade", thrower.ObjectToThrow!.GameObject.Name);
        // Held for one frame and released, which counts as a single press.
        f.T.Input.DriveButton(this, "Grenade", true);
        f.Step();
        f.T.Input.DriveButton(this, "Grenade", false);
        var grenade = thrower.LastThrown!;
        Assert.Equal("Frag Grenade(Clone)", grenade.GameObject.Name);
        Assert.Equal(1, f.Played("throw_whoosh"));
        f.T.Input.DriveButton(this, "Grenade", true);       // within the cooldown: nothing
        f.Step();
        f.T.Input.DriveButton(this, "Grenade", false);
        Assert.Same(grenade, thrower.LastThrown);
        // The fuse lasts 2.5 s from the throw. After 2.3 s the grenade must still be there, and
        // the further 0.3 s takes it past the limit.
        f.Seconds(2.3f);
        Assert.True(grenade.GameObject.Exists());
        Assert.True(grenade.Transform.Position.Y < 0.3f);   // it fell to the floor
        Assert.False(near.IsDeath);
        f.Seconds(0.3f);
        Assert.False(grenade.GameObject.Exists());
        Assert.Equal(1, f.Played("explosion"));
        Assert.True(near.IsDeath);
        Assert.False(far.IsDeath);
        Assert.False(untagged.IsDeath);
        Assert.Equal(1, f.Deaths);
    }

    [Fact]
    public void TheThrowButtonThrowsAlongTheViewAndALittleUp()
    {
        ThrowManager thrower = null!;
        using var f = PlayFixture.Build(Vector3.Zero, null, throwables: true, 3, player =>
        {
            player.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            thrower = player.AddComponent<ThrowManager>();
            var view = new GameObject("View");
            view.Transform.SetParent(player.Transform, false);
            view.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            // Turns the view from +z to +x, so the throw speed must appear in X, the lift in Y and
            // nothing in Z.
            view.Transform.LocalRotation = Mathx.Euler(0, 90f, 0);
            thrower.View = view.Transform;
        });
        f.Step();
        thrower.Throw();
        var knife = thrower.LastThrown!;
        Assert.Equal("Throwing Knife(Clone)", knife.GameObject.Name);
        // The clone has to be non-kinematic, or its velocity would not move it.
        Assert.False(knife.IsKinematic);
        var v = knife.Velocity;
        Assert.Equal(thrower.ThrowSpeed, v.X, 3);
        Assert.Equal(thrower.UpSpeed, v.Y, 3);
        Assert.Equal(0f, v.Z, 3);
        // The knife appears close to the player's capsule, so collisions between the two are
        // switched off to let it leave.
        Assert.True(Physics.GetIgnoreCollision(f.Player.GetComponent<CapsuleCollider>()!, knife.GetComponent<Collider>()!));
        // The start point is the view's position plus SpawnDistance along its forward direction,
        // here +x at height 1.5.
        Assert.True(Vector3.Distance(new Vector3(thrower.SpawnDistance, 1.5f, 0), knife.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void AThrownKnifeKillsTheFirstEnemyItMeetsWithoutABlast()
    {
        ThrowManager thrower = null!;
        AIController first = null!, second = null!;
        using var f = PlayFixture.Build(Vector3.Zero, p =>
        {
            // Both stand on the line of the throw, 1.5 m apart, so a knife that went on after its
            // first victim would reach the second.
            first = Sentry(p, new Vector3(0, 0, 4));
            second = Sentry(p, new Vector3(0, 0, 5.5f));
        }, throwables: true, 3, player =>
        {
            thrower = player.AddComponent<ThrowManager>();
            // A small lift keeps the flight flat, so the knife leaves at 1.2 m and stays near body
            // height on its way.
            thrower.UpSpeed = 0.5f;
            var view = new GameObject("View");
            view.Transform.SetParent(player.Transform, false);
            view.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            thrower.View = view.Transform;
        });
        f.Step();
        thrower.Throw();
        var knife = thrower.LastThrown!.GetComponent<ThrownKnife>()!;
        f.Seconds(1f);
        Assert.True(first.IsDeath);
        Assert.False(second.IsDeath);
        Assert.Same(first, knife.Victim);
        Assert.Equal(0, f.Played("explosion"));
        Assert.Equal(1, f.Deaths);
    }

    [Fact]
    public void AStickyBombSticksWhereItLandsAndExplodesOneAndAHalfSecondsLater()
    {
        AIController near = null!;
        // The player is placed about 28 m away, far outside the blast.
        using var f = PlayFixture.Build(new Vector3(20, 0, 20), p => near = Sentry(p, new Vector3(3, 0, 0)));
        f.Step();
        var bomb = EngineObject.Instantiate(ShippedTemplates.Throwable(ShippedTemplates.StickyPath), new Vector3(0, 1.5f, 0), Quaternion.Identity);
        // The bomb is instantiated without a throw manager, so the test itself gives the thrown
        // signal, with null for the thrower.
        foreach (var t in bomb.GetComponentsInChildren<IThrowable>()) t.OnThrown(null);
        var sticky = bomb.GetComponent<StickyBomb>()!;
        var ex = bomb.GetComponent<Explosive>()!;
        // Waits for the landing, however many frames it takes. The limit of 200 makes a bomb that
        // does not stick fail the next check instead of looping forever.
        for (int i = 0; i < 200 && !sticky.Stuck; i++) f.Step();
        Assert.True(sticky.Stuck);
        Assert.True(bomb.IsKinematic);
        // The fuse counts from the moment of sticking, so this is the time the 1.5 s are measured
        // from.
        float stuckAt = ex.ArmedAt;
        var at = bomb.Transform.Position;
        // 1.4 s is just short of the fuse and the later 0.2 s brings it to 1.6 s, so the explosion
        // must fall between the two checks.
        f.Seconds(1.4f);
        // Being kinematic, the stuck bomb must not have moved at all.
        Assert.Equal(at, bomb.Transform.Position);
        Assert.False(ex.Detonated);
        f.Seconds(0.2f);
        Assert.True(ex.Detonated);
        Assert.True(Time.Now - stuckAt >= 1.5f);
        // The zombie is 3 m from the landing point, within the sticky bomb's radius of 5.
        Assert.True(near.IsDeath);
    }
}
