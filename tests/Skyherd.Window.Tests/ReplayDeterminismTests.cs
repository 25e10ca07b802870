using Skyherd.Window.Tests.Support;

namespace Skyherd.Window.Tests;

/// <summary>Recording and replaying a run in the headless host: the replay must end in exactly the recorded world.</summary>
[Collection("Window")]
public sealed class ReplayDeterminismTests
{
    [Fact]
    public void A_replayed_recording_ends_with_the_recorded_transforms()
    {
        var recording = RecordSteeringRun("determinism.jsonl");
        var recordedHash = EndHash(recording);

        var (exit, output) = Executable.Run("--headless", "--replay", recording);

        Assert.True(exit == 0, output);
        Assert.Equal(recordedHash, Executable.TransformHash(output));
        Assert.Contains("reproduced the recorded run", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_that_drifts_from_its_recording_is_reported()
    {
        var recording = RecordSteeringRun("drift.jsonl");
        var lines = File.ReadAllLines(recording);

        // One frame a little longer than recorded is enough to end in a different world.
        var frame = Array.FindIndex(lines, l => l.Contains("\"events\":[[\"move\"", StringComparison.Ordinal));
        Assert.True(frame > 0, "the recording holds no steering frame");
        lines[frame] = lines[frame].Replace("\"dt\":0.016666668", "\"dt\":0.02", StringComparison.Ordinal);
        var tampered = Path.Combine(Executable.ArtifactsFolder, "drift-tampered.jsonl");
        File.WriteAllLines(tampered, lines);

        var (exit, output) = Executable.Run("--headless", "--replay", tampered);

        Assert.Equal(1, exit);
        Assert.Contains("diverged", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Escape pauses the world where it stands, however long the pause lasts, and Escape again lets it go on.
    /// Each run ends on its script's last frame; the transforms it prints are the world then.
    /// </summary>
    [Fact]
    public void Escape_holds_the_world_still_until_it_is_pressed_again()
    {
        string HashAfter(string name, InputScript script)
        {
            var (exit, output) = Executable.Run("--headless", "--replay", script.Save(name));
            Assert.True(exit == 0, output);
            return Executable.TransformHash(output);
        }

        // Level 1 is running with animals walking after 240 frames.
        InputScript Paused(int idle) => new InputScript(seed: 5).Idle(240).Tap("Escape").Idle(idle);

        var pausedShort = HashAfter("pause-short.jsonl", Paused(5));
        var pausedLong = HashAfter("pause-long.jsonl", Paused(120));
        var resumed = HashAfter("pause-resumed.jsonl", Paused(5).Tap("Escape").Idle(115));
        var unpaused = HashAfter("pause-none.jsonl", new InputScript(seed: 5).Idle(240).Idle(2).Idle(5));
        var unpausedLater = HashAfter("pause-none-later.jsonl", new InputScript(seed: 5).Idle(240).Idle(2).Idle(120));

        Assert.Equal(pausedShort, pausedLong);
        Assert.NotEqual(pausedLong, resumed);
        Assert.NotEqual(unpaused, unpausedLater);
    }

    /// <summary>Replays a scripted run (boot, level 1, a drag that steers the saucer) and records it with its end hash.</summary>
    private static string RecordSteeringRun(string name)
    {
        var script = new InputScript(seed: 11).Idle(200).PointerDown(270, 700).Idle(1).PointerMove(330, 600).Idle(60).PointerUp(330, 600).Idle(40);
        var recording = Path.Combine(Executable.ArtifactsFolder, name);
        var (exit, output) = Executable.Run("--headless", "--replay", script.Save("script-" + name), "--record", recording);
        Assert.True(exit == 0, output);
        Assert.Equal(EndHash(recording), Executable.TransformHash(output));
        return recording;
    }

    private static string EndHash(string recording)
    {
        var last = File.ReadAllLines(recording)[^1];
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        Assert.True(doc.RootElement.GetProperty("end").GetBoolean(), "the recording has no end line");
        Assert.Equal(301, doc.RootElement.GetProperty("frames").GetInt32());
        return doc.RootElement.GetProperty("hash").GetString()!;
    }
}
