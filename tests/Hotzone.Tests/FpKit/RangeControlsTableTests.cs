/*
 * Keeps the README's Controls section equal to the table that ControlsTable renders. The helper
 * cuts that section out of the README on disk, and the test looks in it for each rendered line and
 * then for each entry's own row, so a changed binding fails here until the README follows.
 */
using Hotzone.Demos;
using Hotzone.Platform.FpKit;

namespace Hotzone.Tests.FpKit;

public class RangeControlsTableTests
{
    static string ReadmeControls()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "README.md");
            // Only a README beside Hotzone.slnx counts, so one lying nearer the test binaries is
            // passed over.
            if (!File.Exists(path) || !File.Exists(Path.Combine(dir.FullName, "Hotzone.slnx"))) continue;
            var text = File.ReadAllText(path).Replace("\r\n", "\n");
            int start = text.IndexOf("\n## Controls\n", StringComparison.Ordinal);
            Assert.True(start >= 0, "README.md has no \"## Controls\" section");
            // Searching from start + 5 skips the section's own "\n## ", which would otherwise
            // match at once.
            int end = text.IndexOf("\n## ", start + 5, StringComparison.Ordinal);
            return end < 0 ? text[start..] : text[start..end];
        }
        throw new FileNotFoundException("README.md of the repository not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheReadmeControlsSectionListsEveryEntryOfTheTable()
    {
        var section = ReadmeControls();
        var missing = ControlsTable.Markdown().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !section.Contains(line, StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "README.md's Controls section lacks:\n" + string.Join("\n", missing));
        foreach (var e in ControlsTable.Entries)
            Assert.Contains($"| {e.Action} | {e.KeyboardMouse} |", section);
    }
}
