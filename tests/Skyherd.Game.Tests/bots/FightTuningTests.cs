using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Bots;

/// <summary>
/// The fight changes level 5 for a player who does nothing: its wolves bring down about half of its farmers before
/// the level ends (a satellite's rocket ends it within a minute). Counted over ten seeded runs, so that the
/// templates' tuning is held to the figure and not to one lucky run.
/// </summary>
[Collection("Engine")]
public sealed class FightTuningTests
{
    [Fact]
    public void On_level_5_the_wolves_bring_down_about_half_of_the_farmers_while_the_player_does_nothing()
    {
        int seen = 0, fallen = 0;
        var runs = new List<string>();
        for (var seed = 1; seed <= 10; seed++)
        {
            using var run = new BotRun(BotKind.Idle, level: 5, seed: seed);
            var farmers = new HashSet<Hitpoints>();
            var down = new HashSet<Hitpoints>();
            for (var frame = 0; frame < 60 * 60 && run.Bot.LevelsEnded == 0; frame += 10)
            {
                run.Host.Run(new Skyherd.Engine.Hosting.RunOptions { Input = run.Bot, Frames = 10 });
                foreach (var rope in run.Game.Host.Engine.Scenes.FindAllOf<AiStateRope>())
                {
                    if (rope.GetComponent<Hitpoints>() is { } hitpoints)
                    {
                        farmers.Add(hitpoints);
                    }
                }

                foreach (var farmer in farmers)
                {
                    // A fallen farmer's body is taken away after its death fall.
                    if (farmer.IsDestroyed || farmer.IsDead)
                    {
                        down.Add(farmer);
                    }
                }
            }

            Assert.Empty(run.Game.Errors);
            seen += farmers.Count;
            fallen += down.Count;
            runs.Add($"seed {seed}: {down.Count}/{farmers.Count}");
        }

        var share = (float)fallen / seen;
        Assert.True(seen > 0, "no farmer on level 5");
        Assert.True(share is >= 0.25f and <= 0.75f, $"{fallen} of {seen} farmers fell ({string.Join(", ", runs)})");
    }
}
