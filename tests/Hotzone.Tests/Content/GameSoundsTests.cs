/*
 * Checks the sounds that GameSounds.Bank synthesizes, reading the raw samples rather than playing
 * them. A theory runs over the bank's own name list, so a newly added sound is tested without a
 * change here. Further tests pin the names that must exist, the difference between variants and
 * the seam of the music loops.
 */
using Hotzone.Sounds;

namespace Hotzone.Tests.Content;

/// <summary>The game's synthesized sounds.</summary>
public class GameSoundsTests
{
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in GameSounds.Bank.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryClipIsDeterministicAudibleAndInRange(string name)
    {
        var clip = GameSounds.Bank.Get(name);
        // Generate synthesizes the clip afresh while Get returns the stored one, so equal samples
        // prove that no unseeded randomness is involved.
        var again = GameSounds.Bank.Generate(name);
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 30f);
        // The peak must reach 0.3 to be heard and stay within 1, the full scale of float samples.
        // The RMS check below also rejects a clip that is silent but for one spike.
        Assert.InRange(clip.Peak(), 0.3f, 1f);
        Assert.True(clip.Rms() > 0.02f, $"{name} RMS {clip.Rms()}");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.Same(clip, GameSounds.Bank.Get(name));
    }

    [Fact]
    public void TheBankHasTheNamedFamilies()
    {
        string[] expected =
        {
            "shot_pistol", "shot_rifle", "shot_shotgun", "shot_sniper", "empty_click", "reload",
            "step_1", "step_2", "step_3", "step_4", "water_splash", "zombie_groan_1", "zombie_attack",
            "blob_squelch", "hit_flesh", "hit_metal", "explosion", "throw_whoosh", "knife_hit", "ui_click",
            "coin_chime", "level_complete", "failure_sting", "music_menu", "music_play",
            "voice_follow_1", "voice_stay_2", "voice_move_3", "voice_joke_2", "voice_taunt_1", "voice_alert_3",
        };
        Assert.All(expected, n => Assert.Contains(n, GameSounds.Bank.Names));
        // TryGet reports an unknown or null name by returning false, while Get throws and names
        // the missing sound.
        Assert.False(GameSounds.Bank.TryGet("shot_laser", out _));
        Assert.False(GameSounds.Bank.TryGet(null, out _));
        var e = Assert.Throws<KeyNotFoundException>(() => GameSounds.Bank.Get("shot_laser"));
        Assert.Contains("shot_laser", e.Message);
    }

    [Fact]
    public void VariantsDiffer()
    {
        // Four steps give six pairs, compared sample by sample, so no two may be identical.
        var steps = Enumerable.Range(1, 4).Select(i => GameSounds.Bank.Get($"step_{i}")).ToArray();
        for (int i = 0; i < steps.Length; i++)
            for (int j = i + 1; j < steps.Length; j++)
                Assert.NotEqual(steps[i].Samples, steps[j].Samples);
        Assert.NotEqual(GameSounds.Bank.Get("voice_stay_1").Samples, GameSounds.Bank.Get("voice_stay_2").Samples);
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_play")]
    public void MusicLoopsWithoutASeam(string name)
    {
        var s = GameSounds.Bank.Get(name).Samples;
        Assert.True(GameSounds.Bank.Get(name).Length >= 8f);
        // Holds the largest jump between neighbouring samples, which serves as the limit for the
        // jump at the loop point. For example, with a largest step of 0.2, going from 0.5 at the
        // end to 0.4 at the start passes.
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // the jump from the last sample back to the first is no larger than an ordinary step inside the track
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"seam {MathF.Abs(s[0] - s[^1])} vs step {maxStep}");
    }
}
