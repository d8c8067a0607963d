using Hotzone.Engine.Audio;
using Hotzone.Engine.Core;

namespace Hotzone.Platform.FpKit;

/// <summary>How NPCs say their lines: the chosen clip becomes the voice source's clip and plays once, fully 3D, at a slightly varied pitch.</summary>
public static class NpcVoice
{
    public const float MinPitch = 0.94f;
    public const float MaxPitch = 1f;

    /// <summary>
    /// Of a pair of lines the first is said when a uniform draw exceeds 0.5, else the second; an empty chosen clip
    /// sounds nothing (and stops what the source was saying). Nothing happens when both are empty or there is no source.
    /// </summary>
    public static void SayOneOf(AudioSource? voice, AudioClip? first, AudioClip? second)
    {
        if (voice is null || (first is null && second is null)) return;
        Say(voice, Rand.Value > 0.5f ? first : second);
    }

    /// <summary>Makes <paramref name="clip"/> the source's clip and plays it once at a pitch drawn in [0.94, 1].</summary>
    public static void Say(AudioSource voice, AudioClip? clip, float? volume = null)
    {
        if (volume is float v) voice.Volume = v;
        voice.Pitch = Rand.Range(MinPitch, MaxPitch);
        voice.SpatialBlend = 1f;
        voice.Clip = clip;
        voice.Play();
    }
}
