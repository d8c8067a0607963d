using System.Diagnostics;
using Hotzone.Engine.Storage;
using Hotzone.State;

namespace Hotzone.Tests.Integration;

/// <summary>
/// A game process buying in the shop and completing levels, killed at random moments, run after run on one data
/// folder: every store read back is a state the game could have saved.
/// </summary>
public class ProgressKillTests
{
    const int Kills = 12;

    [Fact]
    public void Killed_at_any_moment_the_game_never_leaves_an_item_owned_but_unpaid_or_a_level_paid_but_locked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hotzone-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(13);
        try
        {
            int completions = 0;
            for (int kill = 0; kill < Kills; kill++)
            {
                RunAndKill(dir, random.Next(0, 250));
                completions = AssertSavable(dir, kill);
            }
            Assert.True(completions >= Kills, $"only {completions} completions were saved over {Kills} runs");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    static void RunAndKill(string dir, int afterMs)
    {
        using var child = Process.Start(ProgressChild.StartInfo("progress", dir))!;
        try
        {
            var ready = child.StandardOutput.ReadLineAsync();
            bool started = ready.Wait(TimeSpan.FromSeconds(180));
            Assert.True(started && ready.Result == "ready",
                started ? $"the child did not start: {ready.Result ?? child.StandardError.ReadToEnd()}" : "the child had not said \"ready\" after 180 s");
            Thread.Sleep(afterMs);
            Assert.False(child.HasExited, "the child ended by itself");
        }
        finally
        {
            child.Kill(); // SIGKILL: no chance to finish what it was doing
            child.WaitForExit();
        }
    }

    /// <summary>The store holds what the game could have saved; returns the completions in it.</summary>
    static int AssertSavable(string dir, int kill)
    {
        var log = new List<string>();
        var store = new FileSettingsStore(dir, log.Add);
        Assert.Empty(log);
        int completions = store.GetInt(Prefs.CurrentLevel);
        var owned = Enumerable.Range(0, ProgressChild.Items)
            .Select(i => store.GetInt(Prefs.PlayerID + ProgressChild.ItemName(i)) == 1).ToArray();
        int bought = owned.Count(o => o);
        string state = $"after kill {kill}: {completions} completions, {bought} items, {store.GetInt(Prefs.Coins)} coins, selected {store.GetInt(Prefs.SelectedLevel)}";
        // levels are played in order from the first, so the choice follows the unlock
        Assert.True(store.GetInt(Prefs.SelectedLevel) == completions, "paid-but-locked or half a completion, " + state);
        // items are bought in order, each paid when owned
        Assert.True(owned.Take(bought).All(o => o), "items bought out of order, " + state);
        Assert.True(store.GetInt(Prefs.Coins) == completions * 100 - bought * ProgressChild.Price, "coins do not match the progress, " + state);
        return completions;
    }
}
