using System.Text.Json.Nodes;
using Skyherd.Window.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Window.Tests;

/// <summary>
/// What the game plays through the sound device, captured from ALSA: a level whose beam hum is silenced and
/// whose music is switched off, so that what is heard is the take and the jingle after it.
/// </summary>
[Collection("Window")]
public sealed class AudioDeviceTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_take_is_heard_through_the_device_and_silence_is_silence_without_a_take_or_with_sound_off()
    {
        var content = TestContent.OneCowGoal("audio-content");
        var saucer = Path.Combine(content, "Templates", "Saucer.json");
        var template = JsonNode.Parse(File.ReadAllText(saucer))!;
        foreach (var component in template["children"]![0]!["components"]!.AsArray())
        {
            if ((string?)component!["type"] == "BeamSound")
            {
                component["fields"]!["volume"] = 0;
            }
        }

        File.WriteAllText(saucer, template.ToJsonString());

        // The win screen's script: the first touch, a drag over the herd and a release that beams a cow up.
        var take = new InputScript(seed: 3).Idle(230).PointerDown(270, 700).Idle(1).PointerMove(270, 830).Idle(140).PointerUp(270, 830).Idle(150);
        var idle = new InputScript(seed: 3).Idle(230).PointerDown(270, 700).Idle(1).PointerUp(270, 700).Idle(290);

        var heard = Capture(take, content, "audio-take", soundOn: true);
        var quiet = Capture(idle, content, "audio-idle", soundOn: true);
        var muted = Capture(take, content, "audio-muted", soundOn: false);

        // A tenth of a second or more of sound: the take's note is 0.4 s, the win jingle after it 2 s.
        Assert.True(AlsaCapture.SoundingWindows(heard) >= 4, $"only {AlsaCapture.SoundingWindows(heard)} windows of the take run held sound");
        Assert.Equal(0, AlsaCapture.SoundingWindows(quiet));
        Assert.Equal(0, AlsaCapture.SoundingWindows(muted));
    }

    private byte[] Capture(InputScript script, string content, string name, bool soundOn)
    {
        using var capture = new AlsaCapture();
        var replay = script.Save(name + ".jsonl");
        var data = Path.Combine(Path.GetTempPath(), "skyherd-window-" + Guid.NewGuid().ToString("N"));
        StorePreferences(data, soundOn);
        int exit;
        string text;
        try
        {
            (exit, text) = Executable.RunWith(data, ["--windowed", "540x960", "--content", content, "--replay", replay], capture.Environment);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        var bytes = capture.Finish();
        output.WriteLine($"{name}: exit {exit}, {bytes.Length} bytes captured, {AlsaCapture.SoundingWindows(bytes)} windows with sound");
        if (exit != 0 || !text.Contains("Audio device ready.", StringComparison.Ordinal))
        {
            output.WriteLine(text);
        }

        Assert.True(exit == 0, text);
        Assert.Contains("Audio device ready.", text, StringComparison.Ordinal);

        // The device really ran: at least two seconds of its output came through.
        Assert.True(bytes.Length > 48000 * 8 * 2, $"only {bytes.Length} bytes came from the device:\n{text}");
        return bytes;
    }

    private static void StorePreferences(string data, bool soundOn)
    {
        var file = Path.Combine(data, "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $$"""{ "version": 1, "entries": { "MusicOn": { "int": 0 }, "SoundOn": { "int": {{(soundOn ? 1 : 0)}} } } }""");
    }
}
