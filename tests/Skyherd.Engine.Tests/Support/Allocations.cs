namespace Skyherd.Engine.Tests.Support;

/// <summary>Measures what code allocates on this thread. Shared by the engine's and the game's tests.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes one call of <paramref name="round"/> allocated over <paramref name="rounds"/> calls: a
    /// one-time growth in one of them (a list reaching its size, a first JIT) does not count, a cost paid every time
    /// does.
    /// </summary>
    public static long Fewest(int rounds, Action round)
    {
        ArgumentNullException.ThrowIfNull(round);
        var fewest = long.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
