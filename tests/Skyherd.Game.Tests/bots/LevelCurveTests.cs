using System.Text.Json;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Bots;

/// <summary>
/// Both bots on every shipped level, from its start, with a fixed seed: the play bot wins each one, and the idle bot
/// (one touch, then nothing) loses each one from level 3 on. Levels 1 and 2 may be won without moving, but they end.
/// </summary>
[Collection("Engine")]
public sealed class LevelCurveTests
{
    private const int Seed = 1;

    /// <summary>Ten minutes of game time: a level still under way then is a level that does not end.</summary>
    private const int MaxFrames = 36_000;

    public static TheoryData<int> ShippedLevels()
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Shipped, "Resources", "Settings", "LevelsList.json")));
        var count = file.RootElement.GetProperty("fields").GetProperty("levels").GetArrayLength();
        var data = new TheoryData<int>();
        for (var level = 1; level <= count; level++)
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_play_bot_wins_the_level(int level)
    {
        var report = PlayOnce(BotKind.Play, level);

        Assert.True(report.Won, report.ToString());
        Assert.Equal(report.Goal, report.Taken);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_idle_bot_loses_the_level_from_level_three_on(int level)
    {
        var report = PlayOnce(BotKind.Idle, level);

        if (level >= 3)
        {
            Assert.False(report.Won, report.ToString());
            Assert.True(report.Rockets >= 1, report.ToString());
        }
    }

    private static LevelReport PlayOnce(BotKind kind, int level)
    {
        using var run = new BotRun(kind, level, Seed);
        run.PlayLevels(1, MaxFrames);
        Assert.Empty(run.Game.Errors);
        var report = Assert.Single(run.Bot.Reports);
        Assert.Equal(level, report.Level);
        return report;
    }
}
