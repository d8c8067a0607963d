using System.Text;
using System.Text.Json;
using Hotzone.Engine.Core;
using Hotzone.Engine.Storage;

namespace Hotzone.Engine.Tests.Storage;

public class FileSettingsStoreTests
{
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

        var (again, log2) = Open(folder);
        Assert.Equal(-7, again.GetInt("Coins"));
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal(0, again.GetInt("Missing"));
        Assert.Empty(log);
        Assert.Empty(log2);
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
        store.SetInt(key, int.MinValue);
        store.SetInt(key + "2", int.MaxValue);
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
        string text = File.ReadAllText(dir[FileSettingsStore.FileName]);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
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

    public static TheoryData<string, byte[]> CorruptStores => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"Coins\": 100,\n  \"Sou") },
        { "garbage bytes", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x41 } },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "string value", Encoding.UTF8.GetBytes("{\"Coins\": \"100\"}") },
        { "fraction", Encoding.UTF8.GetBytes("{\"Coins\": 1.5}") },
        { "beyond 32 bits", Encoding.UTF8.GetBytes("{\"Coins\": 3000000000}") },
        { "nested object", Encoding.UTF8.GetBytes("{\"Coins\": {\"v\": 1}}") },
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
        Assert.Equal(42, Open(dir.Path).Store.GetInt("Coins"));
        Assert.Equal(content, File.ReadAllBytes(bad));
    }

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
        Assert.Empty(log);
        store.SetInt("Coins", 10);
        store.SetInt("Coins", 20);
        store.SetInt("Sound", 1);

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
        _ = new FileSettingsStore(dir.Path, logger.WriteLine);
        Assert.Contains(".bad-", Assert.Single(logger.Captured));
    }
}
