using Hotzone.Engine.Storage;

namespace Hotzone.Bench.Suites;

/// <summary>
/// The settings store: what a frame's commit costs the frame loop, against the save the writer does off it
/// (write, flush to disk, rename, folder flush), for a store of the game's size and for a big one.
/// </summary>
public sealed class StorageSuite : IBenchSuite
{
    public string Name => "storage";

    public void Run(BenchReport report)
    {
        foreach (int keys in new[] { 20, 10_000 })
        {
            string folder = Path.Combine(Path.GetTempPath(), "hotzone-bench-store-" + Guid.NewGuid().ToString("N"));
            try
            {
                var store = new FileSettingsStore(folder);
                for (int i = 0; i < keys; i++) store.SetInt($"key {i}", i);
                store.Flush();
                int round = 0;
                // the frame's side: two writes (a purchase) and the commit that hands them to the writer
                report.Add($"store_{keys}_keys_commit_on_frame", Measure.MedianUsPerCall(() =>
                {
                    round++;
                    store.SetInt("Coins", round);
                    store.SetInt("PlayerIDScout", round & 1);
                    store.Commit();
                }, batch: 50), "us");
                store.Flush();
                // the writer's side: one whole save
                report.Add($"store_{keys}_keys_save_off_frame", Measure.MedianMs(() =>
                {
                    store.SetInt("Coins", ++round);
                    store.Flush();
                }, samples: 21, warmup: 3), "ms");
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
