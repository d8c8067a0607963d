/*
 * Checks a settings store that keeps integer values by key in memory and saves them as one JSON
 * file in a folder. A test typically builds a folder, opens a store through Open, changes values,
 * commits with Flush, then opens a second store on the same folder to see what really reached the
 * disk. Loading is tried with damaged and half-valid files, saving with obstacles at the temporary
 * path and with a folder that cannot be created. One test leaves committing to the engine's frame
 * loop instead of calling Flush. Messages go to a list, so tests can check both what was reported
 * and that nothing was.
 */
using System.Text;
using System.Text.Json;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;

namespace Hotzone.Engine.Tests.Storage;

public class FileSettingsStoreTests
{
    /// <summary>
    /// The list keeps filling after this returns, because the store holds its Add method; a test
    /// can therefore check lines from loading and from later saves alike. Calling this again on the
    /// same folder gives a store with nothing in memory but what it loads, which stands for a
    /// restart of the game.
    /// </summary>
    static (FileSettingsStore Store, List<string> Log) Open(string folder)
    {
        var log = new List<string>();
        return (new FileSettingsStore(folder, log.Add), log);
    }

    [Fact]
    public void Fresh_folder_reads_zero_and_writes_are_visible_at_once_and_after_reopening()
    {
        using var dir = new TempDir();
        string folder = dir["data"]; // not created yet: the first write creates it
        var (store, log) = Open(folder);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.False(store.HasKey("Coins"));

        store.SetInt("Coins", 250);
        store.SetInt("Sound", 1);
        store.SetInt("Coins", -7);
        Assert.Equal(-7, store.GetInt("Coins"));
        Assert.True(store.HasKey("Sound"));
        Assert.False(Directory.Exists(folder)); // nothing reaches the disk before a commit
        store.Flush();

        var (again, log2) = Open(folder);
        Assert.Equal(-7, again.GetInt("Coins"));
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal(0, again.GetInt("Missing"));
        Assert.Empty(log);
        Assert.Empty(log2);
        // Besides the values, the folder's contents matter: a finished commit must leave the
        // settings file alone there, with no temporary file beside it.
        Assert.Equal(new[] { FileSettingsStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("PlayerIDMr. \"Quote\"")]
    [InlineData("back\\slash/and/slash")]
    [InlineData("line\nbreak\ttab\r\0nul")]
    [InlineData("ThrowObjIDГраната 手榴弹 🎯")]
    [InlineData("<script>&amp;</script>")]
    [InlineData("  leading and trailing  ")]
    public void Any_key_round_trips_through_the_file(string key)
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        // The two ends of the int range go under two keys that differ by one character, so a key
        // that was trimmed, cut or badly escaped would lose or mix up a value. With the empty key
        // the pair is "" and "2".
        store.SetInt(key, int.MinValue);
        store.SetInt(key + "2", int.MaxValue);
        store.Flush();
        var (again, log) = Open(dir.Path);
        Assert.Equal(int.MinValue, again.GetInt(key));
        Assert.Equal(int.MaxValue, again.GetInt(key + "2"));
        Assert.Empty(log);
    }

    [Fact]
    public void File_is_a_plain_json_object_of_key_to_integer()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        store.SetInt("SelectedLevel", 3);
        store.SetInt("Coins", 100);
        store.Flush();
        string text = File.ReadAllText(dir[FileSettingsStore.FileName]);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // SelectedLevel was set first, yet Coins is expected first: the file lists keys in sorted
        // order, not in the order they were written.
        Assert.Equal(new[] { ("Coins", 100), ("SelectedLevel", 3) },
            doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())));
        Assert.Contains("\"Coins\": 100", text); // readable by eye: one key per line
    }

    [Fact]
    public void A_hand_written_file_with_comments_and_trailing_comma_loads()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[FileSettingsStore.FileName], "\uFEFF{\n  // edited by hand\n  \"Coins\": 5000,\n  \"Privacy\": 1,\n}\n");
        var (store, log) = Open(dir.Path);
        Assert.Equal(5000, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Privacy"));
        Assert.Empty(log);
    }

    /// <summary>
    /// The first item of a row is only a label for failure messages. The last two rows are valid
    /// JSON, so parsing alone does not reject them; the root must also be an object.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptStores => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"Coins\": 100,\n  \"Sou") },
        { "garbage bytes", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x41 } },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null", Encoding.UTF8.GetBytes("null") },
    };

    [Theory]
    [MemberData(nameof(CorruptStores))]
    public void Unreadable_store_is_set_aside_beside_itself_and_defaults_load_with_one_log_line(string what, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir[FileSettingsStore.FileName];
        File.WriteAllBytes(path, content);

        var (store, log) = Open(dir.Path);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.False(store.HasKey("Coins"));
        // A single file means the unreadable one was moved, not copied: nothing is left at the
        // settings path until the next commit.
        string bad = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Matches(@"settings\.json\.bad-\d{8}T\d{6}Z$", bad);
        Assert.Equal(bad, store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(bad));
        string line = Assert.Single(log);
        Assert.Contains(path, line);
        Assert.Contains(bad, line);
        Assert.True(store.IsPersistent, what);

        // the store goes on working and saving over the old path
        store.SetInt("Coins", 42);
        store.Flush();
        Assert.Equal(42, Open(dir.Path).Store.GetInt("Coins"));
        Assert.Equal(content, File.ReadAllBytes(bad));
    }

    /// <summary>
    /// Values fail for different reasons: 1.5 is no integer, "7" is a string, and 3000000000 is
    /// above int.MaxValue, 2147483647. In the last row Sound appears twice and the later [1]
    /// decides, so Sound is dropped and does not fall back to the earlier 1, leaving Coins 250 and
    /// CurrentLevel 3.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": 1.5, \"CurrentLevel\": 3, \"Sound\": 1}", "\"Coins\"")]
    [InlineData("{\"Coins\": 250, \"CurrentLevel\": \"7\", \"Sound\": 1}", "\"CurrentLevel\"")]
    [InlineData("{\"Coins\": 250, \"CurrentLevel\": 3, \"Sound\": 1, \"X\": 3000000000, \"Y\": {\"v\": 1}, \"Z\": null, \"W\": true}", "\"X\", \"Y\", \"Z\", \"W\"")]
    [InlineData("{\"Coins\": 250, \"CurrentLevel\": 3, \"Sound\": 1, \"Sound\": [1]}", "\"Sound\"")]
    public void Bad_values_are_dropped_by_name_the_good_ones_kept_and_the_original_copied_aside(string content, string named)
    {
        using var dir = new TempDir();
        string path = dir[FileSettingsStore.FileName];
        File.WriteAllText(path, content);

        var (store, log) = Open(dir.Path);

        string line = Assert.Single(log);
        Assert.Contains(named, line);
        Assert.Contains(path, line);
        // Works out the expected values independently of the store. Taking the last duplicate must
        // come before the filter, or the earlier Sound would come back; the kind is tested first
        // because TryGetInt32 throws on anything but a number.
        var good = JsonDocument.Parse(content).RootElement.EnumerateObject()
            .GroupBy(p => p.Name).Select(g => g.Last())
            .Where(p => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _))
            .ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.Equal(good.OrderBy(kv => kv.Key), store.Values.OrderBy(kv => kv.Key));
        Assert.NotNull(store.SetAsidePath);
        Assert.Contains(store.SetAsidePath!, line);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));

        // until the first commit the original stays where it was; then it holds the good values only
        Assert.Equal(content, File.ReadAllText(path));
        // No SetInt came before this, so dropping bad values must itself leave something to
        // commit. Otherwise the file would stay as it was and the reopened store would log again.
        store.Flush();
        var (again, log2) = Open(dir.Path);
        Assert.Equal(good.OrderBy(kv => kv.Key), again.Values.OrderBy(kv => kv.Key));
        Assert.Empty(log2);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    [InlineData("empty folder")]
    [InlineData("folder with a file")]
    [InlineData("stale file")]
    public void Whatever_is_planted_at_the_temporary_path_is_never_written_through_and_never_stops_a_save(string planted)
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        string victim = elsewhere["victim.txt"];
        File.WriteAllText(victim, "precious");
        var (store, log) = Open(dir.Path);
        string temp = store.TempPath;
        // The obstacle is placed after the store has opened, so it is the save that must cope with
        // it. Writing through the first link would overwrite the victim file, and through the
        // dangling one would create "nothing-here".
        switch (planted)
        {
            case "link to a file": File.CreateSymbolicLink(temp, victim); break;
            case "dangling link": File.CreateSymbolicLink(temp, elsewhere["nothing-here"]); break;
            case "empty folder": Directory.CreateDirectory(temp); break;
            case "folder with a file":
                Directory.CreateDirectory(temp);
                File.WriteAllText(Path.Combine(temp, "keep.txt"), "mine");
                break;
            case "stale file": File.WriteAllText(temp, "{\"Coins\": 1"); break;
        }

        store.SetInt("Coins", 300);
        store.Flush();
        // A second save shows that the first left the temporary path usable, or still avoidable
        // where the folder stays.
        store.SetInt("Coins", 400);
        store.Flush();

        Assert.Empty(log);
        Assert.True(store.IsPersistent);
        Assert.Equal(400, Open(dir.Path).Store.GetInt("Coins"));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.False(File.Exists(elsewhere["nothing-here"]));
        // A folder with contents must survive with its file intact, while the other obstacles must
        // be gone.
        if (planted == "folder with a file") Assert.Equal("mine", File.ReadAllText(Path.Combine(temp, "keep.txt")));
        else Assert.False(AsideExists(temp), $"{planted} left at the temporary path");
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// LinkTarget is read from the entry itself, so a link counts as present even when its target
    /// is missing.
    /// </summary>
    static bool AsideExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    [Fact]
    public void A_commit_saves_every_change_since_the_last_one_together()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        store.SetInt("Coins", 100);
        store.Flush();

        // a purchase: ownership and payment in one commit
        store.SetInt("PlayerIDSoldier", 1);
        Assert.True(store.HasUncommittedChanges);
        Assert.Equal(1, store.GetInt("PlayerIDSoldier")); // reads see it at once
        Assert.DoesNotContain("PlayerIDSoldier", File.ReadAllText(dir[FileSettingsStore.FileName]));
        store.SetInt("Coins", 40);
        store.Flush();
        Assert.False(store.HasUncommittedChanges);

        var saved = Open(dir.Path).Store;
        Assert.Equal(1, saved.GetInt("PlayerIDSoldier"));
        Assert.Equal(40, saved.GetInt("Coins"));
    }

    [Fact]
    public void The_frame_loop_commits_at_the_end_of_each_frame_before_a_scene_swap_and_when_the_world_ends()
    {
        using var dir = new TempDir();
        var (store, _) = Open(dir.Path);
        string file = dir[FileSettingsStore.FileName];
        // Reads through a new store, so it returns what was saved and not what the live store
        // holds in memory. A missing file counts as 0.
        int SavedCoins()
        {
            store.WaitForWrites(); // commits nothing the frame loop has not
            return File.Exists(file) ? Open(dir.Path).Store.GetInt("Coins") : 0;
        }
        var host = new Hotzone.Engine.Hosting.HeadlessHost();
        SettingsCommitter.Install(host.World, store);
        host.World.Scenes.RegisterCodeScene("a", _ => { }, 0);
        host.World.Scenes.RegisterCodeScene("b", scene =>
        {
            // the new scene's creation writes after the old scene's changes were committed
            new GameObject("Writer", scene).AddComponent<WriteOnCreate>();
        }, 1);
        Assert.True(host.World.Scenes.LoadNow("a"));

        store.SetInt("Coins", 5);
        host.Step();
        Assert.Equal(5, SavedCoins());

        store.SetInt("Coins", 6);
        var commits = new List<int>();
        host.World.AddSystem(new CommitSpy(store, commits));
        // The swap commits 6 first, then creating scene "b" sets 7. Hence the spy and the file
        // show 6 while memory already holds 7.
        Assert.True(host.World.Scenes.LoadNow("b"));
        Assert.Equal(6, commits.Single());
        Assert.Equal(6, SavedCoins());
        Assert.Equal(7, store.GetInt("Coins"));

        // Disposing is the step under test: the 7 is still unsaved, and the test never calls
        // Flush.
        host.Dispose();
        Assert.Equal(7, Open(dir.Path).Store.GetInt("Coins"));
    }

    sealed class WriteOnCreate : Component
    {
        /// <summary>
        /// Writes through the static Settings, yet the test reads the 7 from its own store, so both
        /// must share the same values.
        /// </summary>
        protected internal override void OnCreate() => Settings.SetInt("Coins", 7);
    }

    /// <summary>Records the coins in memory at each swap, once the committer (added before it) has committed.</summary>
    sealed class CommitSpy(FileSettingsStore store, List<int> seen) : IEngineSystem
    {
        public void BeforeSceneSwap()
        {
            // Checked before recording, so on a failure the list stays empty and the test's Single
            // call fails too, even if the exception were caught on the way.
            Assert.False(store.HasUncommittedChanges);
            seen.Add(store.GetInt("Coins"));
        }
    }

    /// <summary>
    /// Set-aside names carry a time to the second, so two damaged files opened back to back would
    /// normally compete for one name. The later must not replace the earlier, and both contents are
    /// checked.
    /// </summary>
    [Fact]
    public void A_second_bad_store_in_the_same_second_gets_its_own_name()
    {
        using var dir = new TempDir();
        string path = dir[FileSettingsStore.FileName];
        File.WriteAllText(path, "one{");
        var first = Open(dir.Path).Store.SetAsidePath;
        File.WriteAllText(path, "two{");
        var second = Open(dir.Path).Store.SetAsidePath;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("one{", File.ReadAllText(first!));
        Assert.Equal("two{", File.ReadAllText(second!));
    }

    [Fact]
    public void Unwritable_folder_keeps_values_in_memory_and_says_so_once()
    {
        using var dir = new TempDir();
        // A regular file where the folder should be: nothing can be created below it, whoever runs the test.
        File.WriteAllText(dir["blocker"], "");
        string folder = Path.Combine(dir["blocker"], "hotzone");

        var (store, log) = Open(folder);
        // A folder that does not exist looks like a fresh store, so opening reports nothing; the
        // trouble shows only at the first Flush.
        Assert.Empty(log);
        store.SetInt("Coins", 10);
        store.Flush();
        store.SetInt("Coins", 20);
        store.SetInt("Sound", 1);
        // This commit cannot reach the disk either, but the log must still hold one line.
        store.Flush();

        Assert.Equal(20, store.GetInt("Coins"));
        Assert.Equal(1, store.GetInt("Sound"));
        Assert.False(store.IsPersistent);
        string line = Assert.Single(log);
        Assert.Contains(Path.Combine(folder, FileSettingsStore.FileName), line);
        Assert.Contains("memory", line);
    }

    [Fact]
    public void Store_failures_reach_the_world_log()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[FileSettingsStore.FileName], "{\"Coins\":");
        var logger = new Logger { ToStandardOutput = false };
        logger.StartCapture();
        // The store itself is discarded because loading happens in the constructor, which is where
        // the damaged file is reported.
        _ = new FileSettingsStore(dir.Path, logger.WriteLine);
        Assert.Contains(".bad-", Assert.Single(logger.Captured));
    }
}
