using Skyherd.Window.Tests.Support;

namespace Skyherd.Window.Tests;

/// <summary>
/// The play bot in the real window, on the real clock, recorded: it plays the level to its end, and the recording
/// replayed in the headless host ends in the same world. The bot's input is the recording's: the replay runs without
/// it. (Whether the play bot wins each level is the headless bot tests' business: on the real clock its frame times,
/// and so its run, differ from one start to the next.)
/// </summary>
[Collection("Window")]
public sealed class BotRecordingTests
{
    [WindowTheory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void The_play_bot_plays_the_level_to_its_end_in_the_window_and_its_recording_replays_headless_to_the_same_end(int level)
    {
        var recording = Path.Combine(Executable.ArtifactsFolder, $"bot-level{level}.jsonl");
        var shot = Path.Combine(Executable.ArtifactsFolder, $"bot-level{level}.png");
        var number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A level lasts as long as the bot takes on the real clock (up to a few minutes on the last levels).
        var (exit, windowOutput) = Executable.RunFor(
            360,
            "--windowed", "540x960", "--bot", "play", "--level", number, "--bot-levels", "1", "--seed", "1", "--record", recording, "--screenshot", shot);

        Assert.True(exit == 0, windowOutput);
        var line = Assert.Single(windowOutput.Split('\n'), l => l.StartsWith("bot: ", StringComparison.Ordinal));
        Assert.Matches($"^bot: level {number} (won|lost) in [0-9.]+ s, taken ", line);
        Assert.True(File.Exists(shot), windowOutput);

        var (replayExit, replayOutput) = Executable.Run("--headless", "--replay", recording, "--level", number);

        Assert.True(replayExit == 0, replayOutput);
        Assert.Contains("The replay reproduced the recorded run", replayOutput, StringComparison.Ordinal);
        Assert.Equal(Executable.TransformHash(windowOutput), Executable.TransformHash(replayOutput));
        Assert.DoesNotContain("bot: ", replayOutput, StringComparison.Ordinal);
    }
}
