/*
 * Each frame a living enemy measures its distance to the player, then walks, chases or strikes
 * from that one reading; virus enemies take a shorter path with no patrol or sight check. Movement
 * goes through the NavMeshAgent, and both modes share attackanimbool, which is set when a strike
 * starts and cleared when its delayed damage runs. Steering follows the transform held by
 * GameHandler, while damage goes to the vitals on the object found by name. Death sets IsDeath,
 * which ends the per-frame work, and reports to GameHandler.
 */
using Hotzone.Engine.Animation;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Platform.FpKit;
using Hotzone.Platform.TpKit;

namespace Hotzone.Level;

/// <summary>
/// A melee enemy. Normal mode: patrols waypoints (or walks straight at the player), chases the player in
/// sight range and strikes within attack range. Virus mode: homes in on the player. Each strike takes 20
/// hit points one second after it starts; one projectile or explosion hit kills it.
/// </summary>
public sealed class AIController : Component, IProjectileTarget
{
    public const float HitDamage = 20f;
    public const float HitDelay = 1f;
    public const float RemoveDelay = 2f;
    public const string PlayerObjectName = "FPS Player";

    [NonSerialized] public Transform? _Player;
    [NonSerialized] public GameObject? PlayerFPS;
    [NonSerialized] public int currentPoint;
    public int Dis_nextpos = 1;
    public int Dis_SawPlayer = 15;
    public int AttackDis = 2;
    [NonSerialized] public bool isPlayerInRange;
    [NonSerialized] public bool IsDeath;
    public bool IsVirus;
    public bool IsUseWayPoint;
    public Transform[] wayPoints = [];
    [NonSerialized] public NavMeshAgent? nav;
    [NonSerialized] public Animator? anim;
    /// <summary>
    /// True from the start of a strike until DecPlayerHealth runs, so at most one strike is pending
    /// at a time.
    /// </summary>
    [NonSerialized] public bool attackanimbool;
    [NonSerialized] public float Playerdis;

    protected override void OnStart()
    {
        nav = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        currentPoint = 0;
        isPlayerInRange = false;
        IsDeath = false;
        _Player = GameHandler._Instance.Exists() ? GameHandler._Instance.clsObjects._Player : null;
        PlayerFPS = GameObject.Find(PlayerObjectName);
    }

    protected override void OnUpdate()
    {
        if (!PlayerFPS.Exists()) PlayerFPS = GameObject.Find(PlayerObjectName);
        if (IsDeath) return;
        if (!IsVirus)
        {
            FncCheckPlayerInRange();
            FncPetrolling(Playerdis);
        }
        else FncVirusMove();
    }

    void FncCheckPlayerInRange()
    {
        if (!_Player.Exists()) _Player = GameHandler._Instance.Exists() ? GameHandler._Instance.clsObjects._Player : null;
        if (!_Player.Exists())
        {
            // Playerdis keeps its last value here; FncPetrolling reads it only while this flag is
            // true, so the stale distance goes unused.
            isPlayerInRange = false;
            return;
        }
        Playerdis = Distance(_Player);
        // The bound is exclusive: with the default 15, a player at 14.9 is in range and one at
        // exactly 15 is not.
        isPlayerInRange = Playerdis < Dis_SawPlayer;
    }

    void FncPetrolling(float playerDis)
    {
        if (!isPlayerInRange)
        {
            if (IsUseWayPoint && wayPoints.Length > 0)
            {
                // Keeps the index valid if wayPoints was replaced by a shorter array.
                if (currentPoint >= wayPoints.Length) currentPoint = 0;
                float d = Distance(wayPoints[currentPoint]);
                // Advances within Dis_nextpos and wraps at the end: with three points the index
                // runs 0, 1, 2, 0. MoveTo below already uses the new point in the same frame.
                if (d < Dis_nextpos) currentPoint = currentPoint < wayPoints.Length - 1 ? currentPoint + 1 : 0;
                anim?.SetBool("IsWalk", true);
                MoveTo(wayPoints[currentPoint]);
                return;
            }
            // with no controlled character there is nobody to walk at or strike
            if (!_Player.Exists()) return;
            if (Distance(_Player) > AttackDis)
            {
                anim?.SetBool("IsWalk", true);
                MoveTo(_Player);
            }
            return;
        }
        if (!_Player.Exists()) return;
        if (playerDis < AttackDis)
        {
            if (anim is not null)
            {
                anim.SetBool("IsWalk", false);
                anim.SetBool("IsAttack", true);
                if (!attackanimbool)
                {
                    attackanimbool = true;
                    // Scheduled by name, so DecPlayerHealth must stay callable without arguments.
                    // With the player staying close, a new strike can start only after this one
                    // lands, giving about 20 hit points per second.
                    Invoke(nameof(DecPlayerHealth), HitDelay);
                }
            }
            Transform.LookAt(_Player);
            // The agent stays halted until the chase below or MoveTo clears IsStopped.
            if (nav is not null) nav.IsStopped = true;
            return;
        }
        if (nav is not null) nav.Destination = _Player.Position;
        if (anim is not null)
        {
            anim.SetBool("IsAttack", false);
            anim.SetBool("IsWalk", true);
        }
        if (nav is not null && nav.IsStopped) nav.IsStopped = false;
    }

    void MoveTo(Transform target)
    {
        if (nav is null) return;
        nav.Destination = target.Position;
        if (nav.IsStopped) nav.IsStopped = false;
    }

    void FncVirusMove()
    {
        if (!_Player.Exists()) return;
        float d = Distance(_Player);
        if (d > AttackDis && nav is not null) nav.Destination = _Player.Position;
        // Both comparisons are strict, so at exactly AttackDis the enemy neither updates its
        // destination nor starts a strike.
        if (d < AttackDis && !attackanimbool)
        {
            attackanimbool = true;
            Invoke(nameof(DecPlayerHealth), HitDelay);
        }
    }

    void DecPlayerHealth()
    {
        var vitals = PlayerFPS.Exists() ? PlayerFPS.GetComponent<PlayerVitals>() : null;
        if (vitals is not null) vitals.TakeDamage(HitDamage, Transform.Position);
        attackanimbool = false;
    }

    /// <summary>Kills the enemy (every call is fatal, counted once).</summary>
    void IProjectileTarget.TakeHit() => FncTakeDamage();

    public void FncTakeDamage()
    {
        // Further hits on a dying enemy stop here, so FncCheckEnemy is called once per enemy.
        if (IsDeath) return;
        IsDeath = true;
        if (nav is not null) nav.IsStopped = true;
        if (IsVirus)
        {
            if (GameHandler._Instance.Exists()) GameHandler._Instance.FncCheckEnemy();
            // Removed at once, whereas a normal enemy stays for RemoveDelay seconds after its Die
            // trigger.
            Destroy(GameObject);
            return;
        }
        anim?.SetTrigger("Die");
        if (GameHandler._Instance.Exists()) GameHandler._Instance.FncCheckEnemy();
        FnShink();
    }

    void FnShink() => Destroy(GameObject, RemoveDelay);

    float Distance(Transform other) => System.Numerics.Vector3.Distance(Transform.Position, other.Position);
}
