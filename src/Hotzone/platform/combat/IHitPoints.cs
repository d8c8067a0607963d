namespace Hotzone.Platform.Combat;

/// <summary>A player character's hit points as a health watcher reads them (the first-person kit's player vitals).</summary>
public interface IHitPoints
{
    float HitPoints { get; }
}
