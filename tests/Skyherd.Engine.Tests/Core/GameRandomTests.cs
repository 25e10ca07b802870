/*
 * Tests that GameRandom is repeatable for a given seed and keeps its values within their ranges.
 * The instance methods are tested on generators made here, the static members through a TestEngine
 * whose options supply the seed.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void TheSameSeed_GivesTheSameSequence_AndReseedStartsItAgain(int seed)
    {
        var a = new GameRandom(seed);
        var b = new GameRandom(seed);
        var first = Draw(a);

        Assert.Equal(first, Draw(b));
        a.Reseed(seed);
        Assert.Equal(first, Draw(a));
        // For int.MaxValue the addition wraps to int.MinValue in C#'s default unchecked context,
        // which is still a different seed.
        Assert.NotEqual(first, Draw(new GameRandom(seed + 1)));
    }

    [Fact]
    public void Values_StayInTheirRanges()
    {
        var random = new GameRandom(42);
        for (var i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.NextFloat(), 0f, 1f);
            Assert.InRange(random.NextRange(-3f, 5f), -3f, 5f);
            // The upper bound of integer ranges is exclusive, so (2, 6) gives 2 to 5; the float
            // checks above accept both ends.
            Assert.InRange(random.NextRange(2, 6), 2, 5);
            Assert.Equal(1f, random.NextOnUnitSphere().Length(), 4);
            Assert.InRange(random.NextInsideUnitSphere().Length(), 0f, 1.0001f);
            Assert.InRange(random.NextInsideUnitCircle().Length(), 0f, 1.0001f);
        }

        // An empty integer range returns its lower bound instead of failing.
        Assert.Equal(4, random.NextRange(4, 4));
    }

    [Fact]
    public void IntegerRanges_ReachEveryValue()
    {
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        // With five possible values, 1000 draws make a missing one practically impossible unless
        // the range is wrong; the fixed seed keeps the outcome repeatable.
        for (var i = 0; i < 1000; i++)
        {
            seen.Add(random.NextRange(0, 5));
        }

        Assert.Equal([0, 1, 2, 3, 4], seen.Order());
    }

    [Fact]
    public void TheEnginesSource_IsSeededFromItsOptions()
    {
        // Each call builds and disposes its own engine, so the static source is seeded afresh and
        // draws from the start of its sequence.
        float[] Run(int seed)
        {
            using var engine = new TestEngine(configure: o => o with { Seed = seed });
            return [GameRandom.Value, GameRandom.Range(0f, 10f), GameRandom.Range(0, 100), GameRandom.OnUnitSphere.X];
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    /// <summary>
    /// Sixteen raw draws make it very unlikely that different seeds agree by chance.
    /// </summary>
    private static List<uint> Draw(GameRandom random)
    {
        var values = new List<uint>();
        for (var i = 0; i < 16; i++)
        {
            values.Add(random.NextUInt());
        }

        return values;
    }
}
