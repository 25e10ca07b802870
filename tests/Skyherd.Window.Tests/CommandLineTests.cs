/*
 * Starts the real executable with arguments or a recording and judges it by exit code and printed
 * text. Refused input has to end with code 2, a finished run with 0.
 */
using Skyherd.Window.Tests.Support;

namespace Skyherd.Window.Tests;

/// <summary>The window options and recordings the executable refuses before it opens anything.</summary>
[Collection("Window")]
public sealed class CommandLineTests
{
    /// <summary>
    /// The rows cover malformed or too small sizes, options that do not go together, a missing
    /// recording, and numbers or names out of range.
    /// </summary>
    [Theory]
    [InlineData("--windowed", "540")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--windowed", "axb")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--headless", "--replay", "no-such-recording.jsonl")]
    [InlineData("--headless", "--bot", "fly")]
    [InlineData("--headless", "--bot-levels", "1")]
    [InlineData("--headless", "--bot", "play", "--bot-levels", "0")]
    [InlineData("--headless", "--level", "0")]
    [InlineData("--headless", "--level", "99")]
    public void A_bad_window_option_or_recording_exits_with_code_2(params string[] args)
    {
        var (exit, output) = Executable.Run(args);

        Assert.True(exit == 2, output);
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "shot.png")));
    }

    /// <summary>
    /// The bot is given no frame count, so the run ends only because --bot-levels is reached. With
    /// the seed fixed, the pattern can demand a win with 8/8 taken.
    /// </summary>
    [Fact]
    public void A_headless_bot_run_writes_one_line_per_level_end_and_stops_after_the_levels_asked_for()
    {
        var (exit, output) = Executable.Run("--headless", "--bot", "play", "--level", "2", "--bot-levels", "1", "--seed", "3");

        Assert.True(exit == 0, output);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("bot: ", StringComparison.Ordinal));
        Assert.Matches(@"^bot: level 2 won in \d+\.\d s, taken 8/8, rescued \d+, rockets \d+$", line);
    }

    [Fact]
    public void A_recording_that_is_not_one_is_refused_with_its_line()
    {
        var path = Path.Combine(Executable.ArtifactsFolder, "broken.jsonl");
        File.WriteAllLines(path, ["{\"format\":\"skyherd-input\",\"version\":1,\"seed\":0}", "{\"dt\":0.016666668,\"events\":[[\"jump\",1,2]]}"]);

        var (exit, output) = Executable.Run("--headless", "--replay", path);

        Assert.Equal(2, exit);
        Assert.Contains("line 2: unknown event 'jump'", output, StringComparison.Ordinal);
    }
}
