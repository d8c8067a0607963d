using System.Numerics;
using Hotzone.Engine.Animation;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Engine.Navigation;
using Hotzone.Engine.Physics;
using Hotzone.Platform.FpKit;

namespace Hotzone.Npc;

/// <summary>
/// The brain of an armed NPC, on its root object beside the navigation agent, the NPC attack and the character
/// health. It has no frame step of its own: everything runs in timed routines. The set-up, spawning, movement and
/// animation primitives are in AI.Setup.cs; sight, hearing and target choice in AI.Perception.cs; standing watch,
/// patrolling and move orders in AI.Watch.cs; engagements, shots and turns in AI.Combat.cs; the player's orders
/// and the debug shapes in AI.Orders.cs; what the kit sees of the brain in AI.Kit.cs.
/// Fields are in the order the game's design lists them; public ones are authoring values of the NPC templates.
/// </summary>
public sealed partial class AI : Component
{
    // ---- set-up links and spawning ----
    public bool spawned;
    public GameObject? playerObj;
    public Transform? playerTransform;
    public GameObject? NPCMgrObj;
    public GameObject? weaponObj;
    public PlayerWalker? FPSWalker;
    public NpcAttack? AttackComponent;
    public WeaponRack? WeaponRackComponent;
    [NonSerialized] public WeaponBehaviour? CurrentWeaponComponent;
    public CharacterHealth? TargetHealthComponent;
    public CharacterHealth? HealthComponent;
    public NpcSpawner? SpawnerComponent;
    public NpcRegistry? RegistryComponent;
    public AI? TargetAIComponent;
    public NavMeshAgent? agent;
    public List<Collider>? colliders;
    [NonSerialized] public bool collisionState;
    public Component? AnimationComponent;
    public Animator? AnimatorComponent;
    [NonSerialized] public float animSpeed;
    public bool recycleNpcObjOnDeath;
    public Transform? objectWithAnims;
    public float randomSpawnChance = 1f;

    // ---- movement ----
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    [NonSerialized] public float speedAmt = 1f;
    [NonSerialized] public float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    [NonSerialized] public float yawAmt;

    // ---- faction and damage ----
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public Transform? myTransform;
    [NonSerialized] public Vector3 upVec = Vector3.UnitY;

    // ---- behaviour selection and movement orders ----
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    [NonSerialized] public Transform? curWayPoint;
    public WaypointGroup? patrolRoute;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public bool orderedMove;
    public bool playerFollow;
    [NonSerialized] public bool animInit;
    [NonSerialized] public bool animInitialized;
    [NonSerialized] public float commandedTime;
    [NonSerialized] public float talkedTime;
    [NonSerialized] public bool countBackwards;
    public float pickNextDestDist = 2.5f;
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public float spawnTime;

    // ---- voice ----
    public float vocalVol = 0.7f;
    public AudioClip? stayFx1;
    public AudioClip? stayFx2;
    public AudioClip? followFx1;
    public AudioClip? followFx2;
    public AudioClip? moveToFx1;
    public AudioClip? moveToFx2;
    public AudioClip? jokeFx;
    public AudioClip? jokeFx2;
    public int jokeActivate = 33;
    [NonSerialized] public float jokePlaying;
    [NonSerialized] public int jokeCount;
    public List<AudioClip> tauntSnds = new();
    public bool cancelAttackTaunt;
    [NonSerialized] public float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public List<AudioClip> alertSnds = new();
    public float alertVol = 0.7f;
    [NonSerialized] public bool alertTaunt;
    public AudioSource? vocalFx;

    // ---- footsteps ----
    [NonSerialized] public AudioSource? footstepsFx;
    public List<AudioClip> footSteps = new();
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    [NonSerialized] public float stepInterval;
    [NonSerialized] public float stepTime;

    // ---- combat and perception settings ----
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    public float shootAnimSpeed = 1f;
    public float attackRangeAmt = 30f;
    public float sneakRangeMod = 0.4f;
    [NonSerialized] public float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float eyeHeight = 0.4f;
    public bool drawDebugGizmos;

    // ---- target and perception state ----
    public Transform? target;
    public bool targetVisible;
    [NonSerialized] public float lastVisibleTime;
    [NonSerialized] public Vector3 targetPos;
    public float targetRadius;
    public float attackTime = -16f;
    [NonSerialized] public bool attackFinished = true;
    [NonSerialized] public bool turning;
    public bool cancelRotate;
    public bool followed;
    [NonSerialized] public float targetDistance;
    [NonSerialized] public Vector3 targetDirection;
    [NonSerialized] public List<RaycastHit>? hits;
    [NonSerialized] public bool sightBlocked;
    public bool playerIsBehind;
    public float targetEyeHeight;
    [NonSerialized] public bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    [NonSerialized] public bool damagedState;
    public float lastDamageTime;
    public LayerMask searchMask;
    public RaycastHit attackHit;
}
