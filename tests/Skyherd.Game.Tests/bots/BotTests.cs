using System.Text.RegularExpressions;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Bots;

[Collection("Engine")]
public sealed partial class BotTests
{
    [GeneratedRegex(@"^bot: level (\d+) (won|lost) in (\d+\.\d) s, taken (\d+)/(\d+), rescued (\d+), rockets (\d+)$")]
    private static partial Regex LinePattern();

    [Theory]
    [InlineData(BotDevice.Pointer)]
    [InlineData(BotDevice.Keys)]
    [InlineData(BotDevice.Gamepad)]
    public void The_play_bot_wins_level_one_writes_its_line_and_plays_on_into_level_two(BotDevice device)
    {
        using var run = new BotRun(BotKind.Play, device: device);

        run.PlayLevels(1);
        var report = Assert.Single(run.Bot.Reports);
        Assert.True(report.Won, report.ToString());
        Assert.Equal((1, 4, 4), (report.Level, report.Taken, report.Goal));
        var line = Assert.Single(run.Lines);
        var match = LinePattern().Match(line);
        Assert.True(match.Success, line);
        Assert.Equal(report.ToString(), line);
        Assert.Equal(report.Seconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), match.Groups[3].Value);

        // A moment on the win screen, then the bot taps Next as a player would: level two starts and is played.
        run.PlayUntil(() => run.Game.Scenes.FindFirst<LevelLoader>()?.Level?.Name == "Level2" && run.Bot.IsPlaying, 600, "level two is played");
        Assert.Equal(1, Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.Empty(run.Bot.RetrySeconds);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void The_idle_bot_touches_once_loses_to_a_rocket_and_retries_the_same_level()
    {
        using var run = new BotRun(BotKind.Idle, level: 3);
        var touches = 0;
        var joystick = default(Skyherd.Engine.UI.VirtualJoystick);
        run.PlayUntil(() => (joystick = run.Game.Scenes.FindFirst<Skyherd.Engine.UI.VirtualJoystick>()) is not null && PlayerInstance.Instance is not null, 600, "the level is up");
        joystick!.OnPointerDown += () => touches++;
        var saucer = PlayerInstance.Instance!.Transform;

        run.PlayLevels(1);
        var report = Assert.Single(run.Bot.Reports);
        Assert.False(report.Won, report.ToString());
        Assert.Equal(3, report.Level);
        Assert.True(report.Rockets >= 1, report.ToString());
        Assert.Equal(1, touches);
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.UnitY * saucer.Position.Length(), saucer.Position) < 1e-3f, $"the saucer moved to {saucer.Position}");

        // The Retry tap creates level three again, and the bot times it from the press to the new level's first frame.
        run.PlayUntil(() => run.Bot.RetrySeconds.Count == 1, 600, "the retry is timed");
        Assert.Equal("Level3", run.Game.Scenes.FindFirst<LevelLoader>()!.Level!.Name);
        Assert.Equal(2, Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.True(run.Bot.RetrySeconds[0] > 0);
        Assert.Empty(run.Game.Errors);
    }

    [Fact]
    public void A_seeded_bot_run_is_the_same_run_every_time()
    {
        static (string Hash, LevelReport[] Reports) Play()
        {
            using var run = new BotRun(BotKind.Play, level: 2, seed: 7);
            run.PlayLevels(2);
            return (TransformHash.Of(run.Host.Engine), run.Bot.Reports.ToArray());
        }

        var first = Play();
        var second = Play();
        Assert.Equal(first.Reports, second.Reports);
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void An_animal_pulled_out_of_the_beam_on_a_rope_counts_as_rescued_and_one_taken_on_its_rope_does_not()
    {
        using var run = new BotRun(BotKind.Idle, level: 5);
        run.PlayUntil(() => run.Game.Scenes.FindFirst<Spawner>() is { IsFilled: true }, 900, "the level is filled");

        // The farmers stand aside (no AI, no reach) so that only the ropes thrown here below rescue anything.
        foreach (var graph in run.Game.Scenes.FindAllOf<AiGraph>())
        {
            graph.Disable();
        }

        foreach (var reach in run.Game.Scenes.FindAllOf<FermerTrigger>())
        {
            reach.Enabled = false;
        }

        var rope = run.Game.Scenes.FindFirst<FermerTrigger>()!.rope!;
        var saucer = PlayerInstance.Instance!;
        var up = System.Numerics.Vector3.Normalize(saucer.Transform.Position);
        var animals = run.Game.Scenes.FindAllOf<GroundMovedObject>().Where(a => a.canMagnet).Take(2).ToArray();
        foreach (var animal in animals)
        {
            animal.Transform.Position = up * (Planet.Instance!.Radius * 0.5f);
            animal.RotateZ();
        }

        // Both in the beam: the first is roped and pulled out of it (the rope lets go as it leaves: a rescue)...
        run.PlayUntil(() => animals.All(a => a.IsMagneting), 120, "both animals are in the beam");
        Assert.True(rope.Activate(animals[0]));
        run.PlayUntil(() => animals[0].ropeConnected is not null, 5, "the bot sees the rope");
        run.Host.Step();
        animals[0].Transform.Position = -up * (Planet.Instance!.Radius * 0.5f);
        run.PlayUntil(() => animals[0].ropeConnected is null, 30, "the rope lets go out of the beam");

        // ...the second is roped by a slack rope, and the beam takes it all the same.
        rope.GetComponent<Skyherd.Engine.Physics.SpringJoint>()!.spring = 0f;
        rope.GetComponent<RopeReel>()!.Enabled = false;
        Assert.True(rope.Activate(animals[1]));
        run.PlayUntil(() => animals[1].IsDestroyed, 900, "the saucer takes the roped animal");
        run.Host.Step(5);

        // The level's line counts the one rescue (the level is ended here by hand, as a rocket would).
        Kestrix.Systems.GlobalEvents.GlobalEventsSystem.Instance!.Invoke(Kestrix.Systems.GlobalEvents.GlobalEventType.Defeat);
        run.PlayLevels(1, 10);
        Assert.Equal(1, Assert.Single(run.Bot.Reports).Rescued);
    }

    [Theory]
    [InlineData(BotKind.Play, 5)]
    [InlineData(BotKind.Play, 9)]
    [InlineData(BotKind.Idle, 3)]
    public void A_bot_deciding_a_steady_frame_allocates_nothing(BotKind kind, int level)
    {
        using var run = new BotRun(kind, level);
        var measured = new MeasuredInput(run.Bot);

        // Settled into the level (the first frames fill caches and lists), then ten seconds measured.
        var result = run.Host.Run(new RunOptions { Input = measured, Frames = 600 });
        Assert.Equal(600, result.Frames);
        measured.Bytes = 0;
        run.Host.Run(new RunOptions { Input = measured, Frames = 600 });

        Assert.Equal(0, run.Bot.LevelsEnded);
        Assert.Equal(0, measured.Bytes);
    }

    /// <summary>Counts what the wrapped source allocates while it decides its input.</summary>
    private sealed class MeasuredInput(Bot bot) : Skyherd.Engine.Input.IInputSource
    {
        public long Bytes { get; set; }

        public System.Numerics.Vector2 LeftStick => bot.LeftStick;

        public void ReadEvents(List<Skyherd.Engine.Input.InputEvent> events)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bot.ReadEvents(events);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }
}
