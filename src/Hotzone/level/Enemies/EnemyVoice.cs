/*
 * Plays a random clip from a list at random intervals: a timer set at start and renewed on each
 * expiry decides when, and a dead enemy stays silent.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;

namespace Hotzone.Level.Enemies;

/// <summary>Plays one of <see cref="Clips"/> on the object's audio source now and then while its melee enemy lives.</summary>
public sealed class EnemyVoice : Component
{
    public string[] Clips = ["zombie_groan_1", "zombie_groan_2", "zombie_groan_3"];
    public float MinInterval = 4f;
    public float MaxInterval = 9f;
    [NonSerialized] public float NextAt = float.NaN;
    AudioSource? source;
    AIController? enemy;

    protected override void OnStart()
    {
        source = GetComponent<AudioSource>();
        enemy = GetComponent<AIController>();
        NextAt = Time.Now + Rand.Range(0.5f, MaxInterval);
    }

    protected override void OnUpdate()
    {
        if (Time.Now < NextAt) return;
        // Renewed before the checks below, so a skipped turn also waits a full interval. The inner
        // Max keeps the range from reversing: 4 and 2 give exactly 4.
        NextAt = Time.Now + Rand.Range(MinInterval, MathF.Max(MinInterval, MaxInterval));
        if (source is null || Clips.Length == 0 || (enemy is not null && enemy.IsDeath)) return;
        var name = Clips[Rand.Range(0, Clips.Length)];
        if (SoundBank.Current.TryGet(name, out var clip)) source.PlayOneShot(clip);
    }
}
