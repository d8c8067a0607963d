using System.Numerics;
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;
using Hotzone.Platform.FpKit;

namespace Hotzone.Level;

/// <summary>
/// A pickup that gives the player hit points back. When the character the level controller names comes within
/// <see cref="Radius"/> while hurt, it heals <see cref="HealAmount"/> through the character's player vitals (which move
/// the health bar), plays <see cref="Clip"/> where it lies, and its <see cref="Model"/> goes; it comes back after
/// <see cref="RespawnTime"/> seconds when that is above zero. A player at full health leaves it lying. The model
/// turns and bobs so that it catches the eye.
/// </summary>
public sealed class HealthPickup : Component
{
    public float HealAmount = 40f;
    /// <summary>Horizontal reach in metres (and up to 2 m above or below).</summary>
    public float Radius = 1.2f;
    public AudioClip? Clip;
    /// <summary>Seconds until it is back once taken; 0 or less: taken for good.</summary>
    public float RespawnTime;
    /// <summary>The visible part, hidden while taken.</summary>
    public GameObject? Model;
    /// <summary>Degrees per second the model turns.</summary>
    public float SpinSpeed = 90f;
    public float BobHeight = 0.12f;

    [NonSerialized] public bool Taken;
    [NonSerialized] public float TakenTime;
    [NonSerialized] public int TimesTaken;

    Vector3 modelHome;

    protected override void OnStart()
    {
        if (Model.Exists()) modelHome = Model.Transform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        float now = Time.Now;
        if (Taken)
        {
            if (RespawnTime <= 0f || now - TakenTime < RespawnTime) return;
            Taken = false;
            Model.SetActiveIfExists(true);
        }
        if (Model.Exists())
        {
            Model.Transform.LocalPosition = modelHome + new Vector3(0f, BobHeight * MathF.Sin(now * 2.2f), 0f);
            Model.Transform.Rotate(0f, SpinSpeed * Time.DeltaTime, 0f);
        }
        var handler = GameHandler._Instance;
        var player = handler.Exists() ? handler.clsObjects._Player : null;
        if (!player.Exists()) return;
        var d = player.Position - Transform.Position;
        if (MathF.Abs(d.Y) > 2f || d.X * d.X + d.Z * d.Z > Radius * Radius) return;
        var vitals = player.GetComponent<PlayerVitals>();
        if (vitals is null || vitals.Dead || vitals.HitPoints >= vitals.MaxHitPoints) return;
        vitals.Heal(HealAmount);
        Taken = true;
        TakenTime = now;
        TimesTaken++;
        Model.SetActiveIfExists(false);
        if (Clip is not null) AudioSystem.Of(World.Current).PlayClipAtPoint(Clip, Transform.Position);
    }
}
