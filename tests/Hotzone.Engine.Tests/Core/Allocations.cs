namespace Hotzone.Engine.Tests.Core;

/// <summary>Bytes a piece of work allocates on the test's thread.</summary>
static class Allocations
{
    /// <summary>
    /// The fewest bytes one of <paramref name="rounds"/> runs of <paramref name="work"/> allocated: work that allocates
    /// does so every round, while a stray allocation on the same thread (a task run inline while the test waits) lands
    /// in one round only.
    /// </summary>
    public static long Least(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
