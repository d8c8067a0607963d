/*
 * Pins down what an NPC sees, hears and chooses as its target. A case builds a world, lets
 * Observer bring an NPC up with its routines off, writes the fields that perception reads, and
 * makes one call such as CanSeeTarget or FindNearestTarget. The assertions then read the fields
 * that call left behind, such as target, targetVisible and sightBlocked. Times are written
 * relative to w.Now, so a time limit is tested by moving a timestamp instead of waiting. Order
 * matters: Observer runs the world for 0.2 s and overwrites spawnTime and attackRangeAmt, so a
 * case that needs other values sets them afterwards.
 */
using System.Numerics;
using Hotzone.Engine.Core;
using Hotzone.Npc;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.Npc;

/// <summary>
/// Sight, hearing and target choice. The NPCs here have <c>spawned</c> set, so no routine runs: each case sets the
/// fields the test reads and calls the sight test or the registry's query itself.
/// </summary>
public class NpcPerceptionTests
{
    /// <summary>A prepared NPC at the origin facing <paramref name="yaw"/>, past its spawn grace.</summary>
    static AI Observer(NpcWorld w, string template = NpcWorld.Rifleman, float yaw = 0f, Vector3? at = null, Action<AI>? set = null)
    {
        // The callback runs while the copy is still under the inactive holder, so spawned is
        // already set when the NPC comes alive. The case's own set runs second and can override
        // it.
        var ai = w.Npc(template, at ?? Vector3.Zero, a => { a.spawned = true; set?.Invoke(a); }, yaw);
        w.Seconds(0.2f);
        // CanSeeTarget changes nothing during the first second after spawnTime. Five seconds ago
        // puts the NPC well past that.
        ai.spawnTime = w.Now - 5f;
        // attackRangeAmt is the range the sight test compares with. The running routines otherwise
        // work it out from attackRange, so with them off it is copied here, after set has had its
        // chance to change attackRange.
        ai.attackRangeAmt = ai.attackRange;
        return ai;
    }

    /// <summary>
    /// Leaves the fields as the query does when it picks the player: the body's transform, and an
    /// aim height of a quarter of BodyHeight. TargetAIComponent is cleared because the player is
    /// not an NPC.
    /// </summary>
    static void TargetPlayer(NpcWorld w, AI ai)
    {
        ai.target = w.Player.Transform;
        ai.TargetAIComponent = null;
        ai.targetEyeHeight = 0.25f * w.Walker.BodyHeight;
    }

    /// <summary>
    /// Eye and PlayerPoint are the two ends of the line whose length is compared with listenRange,
    /// so the boundary rows must measure between them and not between the feet.
    /// </summary>
    static Vector3 Eye(AI ai) => ai.Transform.Position + Vector3.UnitY * ai.eyeHeight;
    Vector3 PlayerPoint(NpcWorld w) => w.Player.Transform.Position + Vector3.UnitY * 0.25f * w.Walker.BodyHeight;

    /// <summary>
    /// Checks both sides of the one-second spawn grace with the same target. At 0.9 s the call must
    /// leave target and targetVisible alone; at 1.1 s it judges the target and clears the stale
    /// targetVisible.
    /// </summary>
    [Fact]
    public void DuringTheFirstSecondAfterSpawningNothingChanges()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        var ai = Observer(w, yaw: 0);
        var marker = w.Wall(new Vector3(30, 1, 30), Vector3.One).Transform;
        ai.target = marker;
        ai.targetVisible = true;
        ai.spawnTime = w.Now - 0.9f;
        ai.CanSeeTarget();
        Assert.Same(marker, ai.target);
        Assert.True(ai.targetVisible);
        ai.spawnTime = w.Now - 1.1f;
        ai.CanSeeTarget();
        Assert.False(ai.targetVisible);
    }

    // distance offset from listenRange, seconds since the weapon started firing, silent, seconds since a drop -> heard
    [Theory]
    [InlineData(-0.05f, 1f, false, 100f, true)]
    [InlineData(0f, 1f, false, 100f, false)]       // exactly at listenRange: not heard (strict)
    [InlineData(-0.05f, 1.9f, false, 100f, true)]  // 2 s of hearing after the weapon starts firing
    [InlineData(-0.05f, 2.1f, false, 100f, false)]
    [InlineData(-0.05f, 1f, true, 100f, false)]    // a silent weapon is never heard
    [InlineData(-0.05f, 1f, false, 2.4f, false)]   // within 2.5 s of a drop nothing is heard
    [InlineData(-0.05f, 1f, false, 2.6f, true)]
    public void TheNpcHearsThePlayersGunfireOnlyInRangeForTwoSecondsAndNeverSilentOrJustAfterADrop(
        float offset, float sinceFire, bool silent, float sinceDrop, bool heard)
    {
        // The gunfire rows stay 0.1 s or more away from a time limit, while the distance rows test
        // equality itself.
        using var w = NpcWorld.Build(new Vector3(0, 0, -20));
        var ai = Observer(w, yaw: 0);                         // the player stands behind it: only hearing can find them
        float d = Vector3.Distance(Eye(ai), PlayerPoint(w));
        // The offset is subtracted, so -0.05 makes listenRange 5 cm longer than the real distance
        // and the player is just inside it. An offset of 0 makes the two equal, which must not
        // count as heard.
        ai.listenRange = d - offset;
        var weapon = w.Rack.CurrentWeapon!;
        weapon.FireStartTime = w.Now - sinceFire;
        weapon.SilentShots = silent;
        w.Walker.DropTime = w.Now - sinceDrop;
        ai.CanSeeTarget();
        Assert.Equal(heard, ai.heardPlayer);
        // Hearing does more than set a flag: it also makes the player the target, although the
        // player stands behind the NPC.
        Assert.Equal(heard, ai.target == w.Player.Transform);
        if (heard)
        {
            // Hearing starts a 6 s search period by moving timeout ahead of now, and the weapon
            // that was heard is kept in CurrentWeaponComponent.
            Assert.Equal(w.Now + 6f, ai.timeout, 3);
            Assert.Same(weapon, ai.CurrentWeaponComponent);
        }
    }

    /// <summary>
    /// The scene is the same for both calls and only playerAttacked changes. Since the second call
    /// hears the shot, the distance and the timing were already good, and the first refusal can
    /// only come from the faction rule.
    /// </summary>
    [Fact]
    public void FactionOneHearsAndSwitchesToThePlayerOnlyOnceThePlayerAttackedIt()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -10));
        var ai = Observer(w, NpcWorld.Friendly);
        w.Rack.CurrentWeapon!.FireStartTime = w.Now - 0.5f;
        ai.CanSeeTarget();
        Assert.False(ai.heardPlayer);
        ai.playerAttacked = true;
        ai.CanSeeTarget();
        Assert.True(ai.heardPlayer);
    }

    // crouched, prone, heard, player distance -> the query gives the player
    [Theory]
    [InlineData(true, false, false, 11.9f, true)]    // crouching: 30 x 0.4 = 12 m
    [InlineData(true, false, false, 12.1f, false)]
    [InlineData(false, true, false, 8.9f, true)]     // prone: 12 x 0.75 = 9 m
    [InlineData(false, true, false, 9.1f, false)]
    [InlineData(true, false, true, 29.9f, true)]     // once heard, the full 30 m again
    [InlineData(false, true, true, 29.9f, true)]
    [InlineData(false, false, false, 29.9f, true)]
    [InlineData(false, false, false, 30.1f, false)]
    public void ThePlayersDetectionRangeShrinksWhileCrouchedOrProneUnlessHeard(bool crouched, bool prone, bool heard, float distance, bool chosen)
    {
        // The player starts 50 m away, beyond the 30 m range, and is moved to the row's distance
        // only after Observer has run the world.
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Observer(w, set: a => a.attackRange = 30f);
        // The player is placed behind the NPC on purpose. The query goes by distance, and facing
        // is left to CanSeeTarget, so a player at 29.9 m is still chosen.
        w.PlacePlayer(new Vector3(0, 0, -distance));
        w.Walker.Crouched = crouched;
        w.Walker.Prone = prone;
        ai.heardPlayer = heard;
        w.Registry!.FindNearestTarget(ai.GameObject, ai, ai.Transform.Position, 30f, ai.factionNum);
        Assert.Equal(chosen, ai.target == w.Player.Transform);
        if (chosen) Assert.Equal(0.25f * w.Walker.BodyHeight, ai.targetEyeHeight, 4);
    }

    // asking faction, other NPC's faction -> the other NPC is chosen
    [Theory]
    [InlineData(1, 2, true)] [InlineData(1, 3, true)] [InlineData(1, 1, false)]
    [InlineData(2, 1, true)] [InlineData(2, 3, true)] [InlineData(2, 2, false)]
    [InlineData(3, 1, true)] [InlineData(3, 2, true)] [InlineData(3, 3, false)] [InlineData(3, 7, true)]
    [InlineData(4, 1, false)] [InlineData(0, 2, false)]
    public void TheQueryFollowsTheFactionTable(int asking, int other, bool chosen)
    {
        // At 100 m the player is far outside the 30 m passed to the query, so the NPC 6 m away is
        // the only possible choice. Rows with asking faction 4 or 0 show that such an NPC chooses
        // nobody, while faction 3 accepts even the unlisted faction 7.
        using var w = NpcWorld.Build(new Vector3(0, 0, -100));
        var ai = Observer(w, set: a => a.factionNum = asking);
        var npc = Observer(w, at: new Vector3(6, 0, 0), set: a => a.factionNum = other);
        w.Registry!.FindNearestTarget(ai.GameObject, ai, ai.Transform.Position, 30f, asking);
        Assert.Equal(chosen, ReferenceEquals(ai.TargetAIComponent, npc));
        if (!chosen) Assert.Null(ai.target);
        else
        {
            Assert.Same(npc.Transform, ai.target);
            Assert.Equal(npc.eyeHeight, ai.targetEyeHeight);
            // The remembered position is the aim point at the other NPC's eye height, not its
            // feet. A search or shot that starts from it depends on that.
            Assert.Equal(npc.Transform.Position + Vector3.UnitY * npc.eyeHeight, ai.lastVisibleTargetPosition);
        }
    }

    /// <summary>
    /// The player stands at 4 m and the hostile NPC at 12 m, so a plain nearest-first choice gives
    /// the player. Faction 1 must pass the player over and take the NPC three times as far away.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(3, false, true)]
    [InlineData(1, false, false)]
    [InlineData(1, true, false)]     // even after the player attacked it, the query never gives faction 1 the player
    public void TheQueryGivesThePlayerWhenNearerThanEveryHostileNpcButNeverToFactionOne(int faction, bool playerAttacked, bool player)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -4));
        var ai = Observer(w, set: a => { a.factionNum = faction; a.playerAttacked = playerAttacked; });
        // An NPC does not choose its own faction, so the hostile one is faction 3 unless the asker
        // is 3, and then it is 2.
        var hostile = Observer(w, at: new Vector3(12, 0, 0), set: a => a.factionNum = faction == 3 ? 2 : 3);
        w.Registry!.FindNearestTarget(ai.GameObject, ai, ai.Transform.Position, 30f, faction);
        Assert.Equal(player, ai.target == w.Player.Transform);
        if (!player) Assert.Same(hostile.Transform, ai.target);
    }

    /// <summary>
    /// Both candidates stand 5 m from the asker on opposite sides. A later entry has to be strictly
    /// nearer to replace an earlier one, so the registry's order decides.
    /// </summary>
    [Fact]
    public void TiesKeepTheEarlierEntryOfTheRegistry()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -100));
        var ai = Observer(w);
        var first = Observer(w, NpcWorld.Friendly, at: new Vector3(5, 0, 0));
        var second = Observer(w, NpcWorld.Friendly, at: new Vector3(-5, 0, 0));
        // Checks the order the test relies on. Without it, a change in how NPCs register could
        // make the last assertion fail for an unrelated reason.
        Assert.True(w.Registry!.Npcs.IndexOf(first) < w.Registry.Npcs.IndexOf(second));
        w.Registry.FindNearestTarget(ai.GameObject, ai, ai.Transform.Position, 30f, 2);
        Assert.Same(first, ai.TargetAIComponent);
    }

    /// <summary>
    /// The circumstances that let an NPC notice a player behind it. Sprinting is a state of the
    /// player; the others are written on the NPC itself.
    /// </summary>
    public enum Alert { None, Sprinting, HitRecently, Searching, Heard, Hunter }

    // the player behind the NPC at an angle off its facing (degrees) -> seen
    [Theory]
    [InlineData(180f, Alert.None, false)]
    [InlineData(118f, Alert.None, false)]         // dot below -0.45 (about 116.7 degrees)
    [InlineData(115f, Alert.None, true)]
    [InlineData(180f, Alert.Sprinting, true)]
    [InlineData(180f, Alert.HitRecently, true)]
    [InlineData(180f, Alert.Searching, true)]
    [InlineData(180f, Alert.Heard, true)]
    [InlineData(180f, Alert.Hunter, true)]
    public void AnUnalertedNpcDoesNotSeeThePlayerBehindIt(float angle, Alert alert, bool seen)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Observer(w);
        float a = angle * MathF.PI / 180f;
        // Turns the angle off the +z facing into a place 10 m away: 180 degrees gives (0, 0, -10).
        // The cosine is the dot product being tested, so 118 degrees gives about -0.47, below
        // -0.45 and unseen, while 115 gives about -0.42 and is seen.
        w.PlacePlayer(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 10f);
        TargetPlayer(w, ai);
        w.Walker.Sprinting = alert == Alert.Sprinting;
        // A hit 3 s ago is within the 6 s for which a hit keeps the NPC alert, and a timeout 3 s
        // ahead means a search is still running.
        if (alert == Alert.HitRecently) ai.attackedTime = w.Now - 3f;
        if (alert == Alert.Searching) ai.timeout = w.Now + 3f;
        if (alert == Alert.Heard) ai.heardPlayer = true;
        if (alert == Alert.Hunter) ai.huntPlayer = true;
        ai.CanSeeTarget();
        Assert.Equal(seen, ai.targetVisible);
        // A player missed for being behind is reported by both flags, so sightBlocked can be true
        // with nothing standing in the way.
        Assert.Equal(!seen, ai.playerIsBehind);
        Assert.Equal(!seen, ai.sightBlocked);
    }

    /// <summary>
    /// What lies on the line between the two NPCs. TargetOffMask puts nothing there; it changes the
    /// layer of the target itself.
    /// </summary>
    public enum Between { Nothing, Wall, CoverWall, WallOffMask, TargetOffMask, Player }

    [Theory]
    [InlineData(Between.Nothing, 2, true)]
    [InlineData(Between.Wall, 2, false)]
    [InlineData(Between.CoverWall, 2, false)]
    [InlineData(Between.WallOffMask, 2, true)]        // a wall on a layer outside the sight mask does not block
    [InlineData(Between.TargetOffMask, 2, true)]      // a target outside the mask is seen while nothing is in the way
    [InlineData(Between.Player, 1, false)]            // a friendly NPC does not see (nor fire) through the player
    [InlineData(Between.Player, 2, false)]
    public void WallsAndThePlayerBlockTheViewOfAnotherNpcButTheNpcsOwnCollidersDoNot(Between between, int faction, bool seen)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Observer(w, set: a => a.factionNum = faction);
        var other = Observer(w, at: new Vector3(0, 0, 12), yaw: 180, set: a => a.factionNum = 3);
        // The walls stand halfway along the 12 m line and reach from the floor to 3 m, so they
        // cross the eye line. The three wall cases differ only in layer.
        if (between == Between.Wall) w.Wall(new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.5f));
        if (between == Between.CoverWall) w.Wall(new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.5f), NpcLayers.Cover);
        if (between == Between.WallOffMask) w.Wall(new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.5f), 4);
        if (between == Between.TargetOffMask) other.GameObject.Layer = 4;
        if (between == Between.Player) w.PlacePlayer(new Vector3(0, 0.2f, 6));
        // One frame runs after the scene is arranged, so the sight test works on the finished
        // scene. With the routines off, that frame does not pick a target by itself.
        w.Step();
        // Target, component and eye height belong together. The query sets all three when it picks
        // an NPC, so a test that skips the query has to do the same.
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.CanSeeTarget();
        Assert.Equal(seen, ai.targetVisible);
        Assert.Equal(!seen, ai.sightBlocked);
        // the eye point lies inside the NPC's own capsule: the ray passes through it
        Assert.Contains(ai.hits!, h => h.Transform.IsChildOf(ai.Transform) || between != Between.Nothing);
        if (between == Between.Nothing) Assert.True(ai.attackHit.Collider.Transform.IsChildOf(other.Transform));
    }

    /// <summary>
    /// The range limit for sight is inclusive, unlike the strict one for hearing. The range is
    /// first set to the exact eye-to-eye distance, then cut by 1 cm, and the same target is lost.
    /// </summary>
    [Fact]
    public void ATargetExactlyAtTheRangeIsRayTestedAndOneBeyondIsNot()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Observer(w);
        var other = Observer(w, at: new Vector3(0, 0, 20), yaw: 180, set: a => a.factionNum = 3);
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.attackRangeAmt = Vector3.Distance(Eye(ai), other.Transform.Position + Vector3.UnitY * other.eyeHeight);
        ai.CanSeeTarget();
        Assert.True(ai.targetVisible);
        ai.attackRangeAmt -= 0.01f;
        ai.CanSeeTarget();
        Assert.False(ai.targetVisible);
        Assert.True(ai.sightBlocked);
    }

    /// <summary>
    /// The lean object is a target of its own with its own collider, so a player whose body is
    /// hidden can still be seen by what leans out.
    /// </summary>
    [Fact]
    public void ThePlayersLeanColliderCanBeSeen()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 10));
        var ai = Observer(w);
        var lean = w.Walker.LeanObject!.Transform;
        lean.LocalPosition = new Vector3(0.7f, lean.LocalPosition.Y, 0f);   // leaning out past the body capsule
        // The lean object was moved by hand, so the physics scene has to take over the new
        // position before a ray can hit it there.
        Hotzone.Engine.Physics.Physics.SyncTransforms();
        ai.target = lean;
        ai.targetEyeHeight = 0f;
        // Without a lean amount CanSeeTarget would turn the target back to the player's body
        // before testing it.
        w.Walker.LeanAmount = 0.8f;
        ai.CanSeeTarget();
        Assert.Same(lean, ai.target);
        Assert.True(ai.targetVisible);
        Assert.True(ai.pursueTarget);
        Assert.Same(w.Walker.LeanCollider, ai.attackHit.Collider);
    }

    // horizontal distance, lean amount, hit within 6 s, heard -> the target is the lean object
    [Theory]
    [InlineData(5f, 0.5f, true, false, true)]
    [InlineData(5f, -0.5f, false, true, true)]
    [InlineData(5f, 0.05f, true, false, false)]
    [InlineData(5f, 0.5f, false, false, false)]   // an unalerted NPC keeps aiming at the body
    [InlineData(1.2f, 0.5f, true, false, false)]  // within 2 m the body again
    public void ALeaningPlayerIsTargetedByTheLeanObjectBeyondTwoMetres(float distance, float lean, bool hit, bool heard, bool toLean)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, distance));
        var ai = Observer(w);
        w.PlacePlayer(new Vector3(0, 0, distance));
        TargetPlayer(w, ai);
        if (hit) ai.attackedTime = w.Now - 1f;
        ai.heardPlayer = heard;
        // The sign of LeanAmount is the side. Both 0.5 and -0.5 count as leaning, while 0.05 is
        // too little.
        w.Walker.LeanAmount = lean;
        ai.CanSeeTarget();
        var leanObject = w.Walker.LeanObject!.Transform;
        Assert.Equal(toLean, ai.target == leanObject);
        // The lean object is itself the point to aim at, so no height is added to it. Going back
        // to the body must restore the quarter of BodyHeight as well, or the aim would drop to the
        // feet.
        if (toLean) Assert.Equal(0f, ai.targetEyeHeight);

        // straightening up turns it back to the body
        w.Walker.LeanAmount = 0f;
        ai.CanSeeTarget();
        Assert.Same(w.Player.Transform, ai.target);
        Assert.Equal(0.25f * w.Walker.BodyHeight, ai.targetEyeHeight, 4);
    }

    /// <summary>
    /// Starts with the lean object already targeted, so it tests the way back by distance alone:
    /// the player is still leaning and the NPC is still alert from a hit.
    /// </summary>
    [Fact]
    public void APlayerLeaningWithinTwoMetresIsTargetedByTheBodyAgain()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 1.2f));
        var ai = Observer(w);
        w.PlacePlayer(new Vector3(0, 0, 1.2f));
        ai.target = w.Walker.LeanObject!.Transform;
        ai.targetEyeHeight = 0f;
        ai.attackedTime = w.Now - 1f;
        w.Walker.LeanAmount = 0.5f;
        // Guards the setup. The measured line also includes the height difference, and it has to
        // stay under 2 m for this case to test the rule.
        Assert.InRange(Vector3.Distance(Eye(ai), PlayerPoint(w)), 1.2f, 2f);
        ai.CanSeeTarget();
        Assert.Same(w.Player.Transform, ai.target);
    }

    // the target NPC fired (seconds until its attack hold ends), distance -> heard behind the wall
    [Theory]
    [InlineData(1f, 12f, true)]
    [InlineData(-0.1f, 12f, false)]
    [InlineData(1f, 31f, false)]
    public void ABlockedNpcTargetThatIsFiringNearbyIsHeard(float holdLeft, float distance, bool heard)
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        // A sight range of 60 m keeps the 31 m row within sight range, so only listenRange, set to
        // 30 below, can make the difference.
        var ai = Observer(w, set: a => a.attackRange = 60f);
        var other = Observer(w, at: new Vector3(0, 0, distance), yaw: 180, set: a => a.factionNum = 3);
        w.Wall(new Vector3(0, 1.5f, distance / 2f), new Vector3(4, 3, 0.5f));
        w.Step();
        ai.listenRange = 30f;
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        // attackTime is the moment the attack hold ends. A value in the future means the NPC is
        // firing now; 0.1 s in the past means it has stopped.
        other.attackTime = w.Now + holdLeft;
        ai.CanSeeTarget();
        Assert.False(ai.targetVisible);
        Assert.Equal(heard, ai.heardTarget);
        // Hearing an NPC starts the same 6 s search as hearing the player. Otherwise timeout keeps
        // its initial 0.
        Assert.Equal(heard ? w.Now + 6f : 0f, ai.timeout, 3);
    }

    [Fact]
    public void ADeadOrDeactivatedTargetIsDropped()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, -50));
        var ai = Observer(w);
        var other = Observer(w, at: new Vector3(0, 0, 8), set: a => a.factionNum = 3);
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.heardTarget = true;
        // Only the AI component is disabled and the GameObject stays active, which is already
        // enough to lose the target, its component and the heardTarget flag.
        other.Enabled = false;
        ai.CanSeeTarget();
        Assert.Null(ai.target);
        Assert.Null(ai.TargetAIComponent);
        Assert.False(ai.heardTarget);
    }

    /// <summary>
    /// The destination (3, 0, 3) serves as a marker: while attackFinished is false, SearchTarget
    /// must not replace it. Once the shot cycle is over, the same call sends the agent to the
    /// target, and a call without a target ends with damaged cleared.
    /// </summary>
    [Fact]
    public void SearchTargetDuringAShotCycleDoesNothing()
    {
        using var w = NpcWorld.Build(new Vector3(0, 0, 20));
        var ai = Observer(w);
        TargetPlayer(w, ai);
        var agent = w.Agent(ai);
        agent.SetDestination(new Vector3(3, 0, 3));
        ai.attackFinished = false;
        ai.damaged = true;
        ai.SearchTarget();
        Assert.Equal(new Vector3(3, 0, 3), agent.Destination);
        ai.attackFinished = true;
        ai.SearchTarget();
        Assert.Equal(w.Player.Transform.Position, agent.Destination);
        ai.target = null;
        ai.SearchTarget();
        Assert.False(ai.damaged);
    }
}
