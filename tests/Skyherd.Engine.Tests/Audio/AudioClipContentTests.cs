/*
 * Loads scenes whose JSON names audio clips and checks what the content source makes of those
 * names. Each test fills a disposable content folder with a scene and with good or broken WAV
 * files, then calls LoadScene on a source made from that folder. The files must be on disk before
 * that call, because loading the scene is what reads the clips and the mixer it refers to.
 */
using Skyherd.Engine.Audio;
using Skyherd.Engine.Tests.Assets;

namespace Skyherd.Engine.Tests.Audio;

public sealed class AudioClipContentTests
{
    [Fact]
    public void A_clip_field_names_a_file_of_Audio_and_every_reference_shares_one_clip()
    {
        using var folder = new ContentFolder();
        WriteBeep(folder, "Beep.wav");
        folder.Write("Scenes/Room.json", """
            { "objects": [
              { "name": "A", "components": [{ "type": "Skyherd.Engine.Audio.AudioSource", "fields": { "clip": { "audio": "Beep.wav" }, "output": { "asset": "Audio/Fx" } } }] },
              { "name": "B", "components": [{ "type": "Skyherd.Engine.Audio.AudioSource", "fields": { "clip": { "audio": "Beep.wav" }, "loop": true } }] }
            ] }
            """);
        // The scene reaches this mixer as Audio/Fx, its path below Resources without the
        // extension. GetFloat answers to the exposedVolume name and hands back the level in dB, so
        // -6 returns as -6.
        folder.Write("Resources/Audio/Fx.json", """{ "type": "Skyherd.Engine.Audio.AudioMixer", "fields": { "volume": -6, "exposedVolume": "VolumeFX" } }""");
        var scene = folder.Source().LoadScene("Room")!;
        var sources = scene.RootObjects.Select(o => o.GetComponent<AudioSource>()!).ToArray();
        Assert.Equal("Beep", sources[0].clip!.Name);
        Assert.Same(sources[0].clip, sources[1].clip);
        Assert.True(sources[0].output!.GetFloat("VolumeFX", out var level));
        Assert.Equal(-6f, level);
    }

    [Theory]
    [InlineData("{ \"audio\": \"Missing.wav\" }", "there is no Audio/Missing.wav")]
    [InlineData("{ \"audio\": \"Bad.wav\" }", "Audio/Bad.wav: not a WAV file (no RIFF/WAVE header) (read for Scenes/Room.json")]
    [InlineData("{ \"audio\": \"../Beep.wav\" }", "leaves the content folder")]
    [InlineData("\"Beep.wav\"", "expected an audio clip")]
    public void A_clip_that_cannot_be_read_is_an_error_naming_the_file_and_the_field(string value, string message)
    {
        using var folder = new ContentFolder();
        WriteBeep(folder, "Beep.wav");
        // Begins with the RIFF tag but has no WAVE after it, so the file is found and then fails
        // the header check rather than the lookup.
        folder.Write("Audio/Bad.wav", "RIFF....");
        folder.Write("Scenes/Room.json", $$"""
            { "objects": [{ "name": "A", "components": [{ "type": "Skyherd.Engine.Audio.AudioSource", "fields": { "clip": {{value}} } }] }] }
            """);
        var error = Assert.Throws<ContentException>(() => folder.Source().LoadScene("Room"));
        // The error has to lead back to its place in the content: scene file and object first,
        // then the field, then the cause.
        Assert.Contains("Scenes/Room.json: A", error.Message, StringComparison.Ordinal);
        Assert.Contains("clip", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private static void WriteBeep(ContentFolder folder, string name)
    {
        var path = Path.Combine(folder.Root, "Audio", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavFile.Write16([0f, 0.5f, -0.5f], 1, 8000));
    }
}
