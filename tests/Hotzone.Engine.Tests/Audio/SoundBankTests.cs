/*
 * Checks that a sound bank turns named recipes into clips once, repeatably and within range, and
 * that each world finds its own bank. TestSounds holds one bank with real synthesised effects,
 * shared by the tests that need plausible sounds; tests that count calls or feed odd samples build
 * a bank from tiny recipes instead.
 */
using Hotzone.Engine.Audio;
using Hotzone.Engine.Audio.Synthesis;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Audio;

/// <summary>A small bank of sounds for the audio tests.</summary>
static class TestSounds
{
    /// <summary>
    /// The bank is static, so clips cached by one test are still there for the next; tests must not
    /// rely on a sound being not yet made.
    /// </summary>
    public static readonly SoundBank Bank = new(new Dictionary<string, Func<SynthRandom, float[]>>
    {
        ["shot"] = g => Effects.Shot(g, Effects.Pistol),
        ["step"] = g => Effects.Step(g, 2),
        ["bark"] = g => Speech.Bark(g, "alert", 1),
        ["click"] = Effects.UiClick,
    });
}

public class SoundBankTests
{
    [Fact]
    public void AClipIsMadeOnceFromItsNameTheSameEachTimeAndUnknownNamesAreRefused()
    {
        var bank = TestSounds.Bank;
        // Names come back sorted, not in the order of the dictionary above.
        Assert.Equal(["bark", "click", "shot", "step"], bank.Names);
        var shot = bank.Get("shot");
        Assert.Same(shot, bank.Get("shot"));
        // Get returns the cached clip, while Generate is compared by content: the recipe must give
        // the same samples on each run.
        Assert.Equal(shot.Samples, bank.Generate("shot").Samples);
        Assert.Equal("shot", shot.Name);
        Assert.InRange(shot.Peak(), 0.3f, 1f);
        Assert.All(shot.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        Assert.NotEqual(bank.Get("step").Samples, bank.Get("click").Samples);
        Assert.False(bank.TryGet("laser", out _));
        Assert.False(bank.TryGet(null, out _));
        var e = Assert.Throws<KeyNotFoundException>(() => bank.Get("laser"));
        Assert.Contains("laser", e.Message);
        Assert.Contains("step", e.Message);
    }

    [Fact]
    public async Task ABackgroundPreloadMakesEveryClipOnceAndStartsOnlyOnce()
    {
        var made = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        Func<SynthRandom, float[]> Counted(string name) => _ =>
        {
            // The count is kept in a concurrent dictionary because recipes may run on background
            // threads.
            made.AddOrUpdate(name, 1, (_, n) => n + 1);
            return [0.25f];
        };
        var bank = new SoundBank(new[] { "a", "b", "c", "d", "e" }.ToDictionary(n => n, Counted));
        var preload = bank.PreloadInBackground(["d"]);
        // The second call must hand back the running task even though it asks for no clip first.
        Assert.Same(preload, bank.PreloadInBackground());
        await preload.WaitAsync(TimeSpan.FromSeconds(10));
        // A Get after the preload must find the cached clip; running the recipe again would raise
        // the count of "d" to 2.
        bank.Get("d");
        Assert.Equal(bank.Names, made.Keys.Order());
        Assert.All(made.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void ARecipeOutOfRangeIsClampedAndSilencedWhereItIsNotANumber()
    {
        var bank = new SoundBank(new Dictionary<string, Func<SynthRandom, float[]>> { ["wild"] = _ => [2f, -3f, float.NaN, 0.5f] });
        Assert.Equal([1f, -1f, 0f, 0.5f], bank.Get("wild").Samples);
    }

    [Fact]
    public void EachWorldHasTheBankItsGameSet()
    {
        using var a = new HeadlessHost();
        a.World.SetService(TestSounds.Bank);
        Assert.Same(TestSounds.Bank, SoundBank.Current);
        using var b = new HeadlessHost();
        // Creating the second host moves Current to its world, which has no bank set and so
        // reports Empty, while the first world's bank can still be reached through Of.
        Assert.Same(SoundBank.Empty, SoundBank.Current);
        Assert.Same(TestSounds.Bank, SoundBank.Of(a.World));
    }
}
