using System.Diagnostics;
using Hotzone.Engine.Hosting;
using Hotzone.Engine.Storage;

namespace Hotzone.Engine.Tests.Storage;

/// <summary>The store across real processes: a restart, and a kill in the middle of writing.</summary>
public class StoreProcessTests
{
    [Fact]
    public void Settings_written_by_one_game_process_are_read_by_the_next()
    {
        using var dir = new TempDir();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir.Path };
        string oddKey = "PlayerIDSir \"Ünïcode\" 🎯";

        var set = StoreChild.Run(env, "boot-set", "-", "Coins", "1300", oddKey, "1", "SelectedLevel", "-4");
        Assert.True(set.ExitCode == 0, $"first run failed: {set.Output}{set.Error}");

        // the first run found its folder through XDG_DATA_HOME; the second is pointed at it by --data-dir
        string folder = Path.Combine(dir.Path, new BootOptions().DataFolderName);
        Assert.True(File.Exists(Path.Combine(folder, FileSettingsStore.FileName)));
        Assert.Contains("seed 1", File.ReadAllText(Path.Combine(folder, GameBootstrap.LogFileName)));

        var get = StoreChild.Run(null, "boot-get", folder, "Coins", oddKey, "SelectedLevel", "Privacy");
        Assert.True(get.ExitCode == 0, $"second run failed: {get.Output}{get.Error}");
        var values = get.Output.Split('\n').Where(l => l.StartsWith(StoreChild.SettingPrefix))
            .Select(l => int.Parse(l[StoreChild.SettingPrefix.Length..])).ToArray();
        Assert.Equal(new[] { 1300, 1, -4, 0 }, values);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(90)]
    [InlineData(250)]
    public void A_process_killed_while_writing_leaves_a_store_holding_one_whole_commit(int killAfterMs)
    {
        // several kills per case, at slightly different moments, to land inside a write now and then
        for (int attempt = 0; attempt < 4; attempt++) KillDuringBurst(killAfterMs + attempt * 3);
    }

    static void KillDuringBurst(int killAfterMs)
    {
        const int keys = 40;
        using var dir = new TempDir();
        var seedStore = new FileSettingsStore(dir.Path);
        for (int i = 0; i < keys; i++) seedStore.SetInt(StoreChild.Key(i), i); // round 0
        seedStore.Flush();

        using var child = Process.Start(StoreChild.StartInfo("burst", dir.Path, keys.ToString()))!;
        try
        {
            Assert.Equal("writing", child.StandardOutput.ReadLine());
            if (killAfterMs > 0) Thread.Sleep(killAfterMs);
            Assert.False(child.HasExited, "the burst ended by itself");
        }
        finally
        {
            child.Kill(); // SIGKILL: no chance to finish a write
            child.WaitForExit();
        }

        var log = new List<string>();
        var store = new FileSettingsStore(dir.Path, log.Add);
        Assert.Empty(log); // the file parsed: not set aside
        Assert.Null(store.SetAsidePath);

        // Each round of writes is one commit, so whatever survived is one whole round: every key holds it.
        var rounds = Enumerable.Range(0, keys).Select(i =>
        {
            int v = store.GetInt(StoreChild.Key(i));
            Assert.True(v % 1000 == i, $"key {i} holds {v}, never written to it");
            return v / 1000;
        }).ToArray();
        Assert.True(rounds[0] >= 1, "the kill came before the first round was saved");
        Assert.All(rounds, r => Assert.Equal(rounds[0], r));
    }
}
