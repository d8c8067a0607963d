/*
 * Checks which assemblies are picked for compiling ahead, and that running the warm-up over them
 * reports more than two thousand methods.
 */
using Hotzone.Engine.Core;
using Hotzone.Engine.Hosting;

namespace Hotzone.Engine.Tests.Core;

public class CodeWarmupTests
{
    [Fact]
    public void The_engine_and_what_it_uses_outside_the_framework_are_compiled_ahead()
    {
        var engine = typeof(World).Assembly;
        var names = CodeWarmup.Assemblies(engine).Select(a => a.GetName().Name).ToList();
        // The assembly handed in comes first in the list.
        Assert.Equal("Hotzone.Engine", names[0]);
        Assert.Contains("Jitter2", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal));
        Assert.True(CodeWarmup.Run(engine) > 2000, "too few methods compiled");
    }
}
