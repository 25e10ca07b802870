using System.Text.Json.Nodes;
using Kestrix.Systems.Sound;
using Skyherd.Engine.Audio;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Sounds;

/// <summary>
/// The game booted into an empty first scene, on a clock of exactly 1/16 s a frame, with sound settings whose
/// clips say who played: every effect is 10 ms at its own level (Take 0.1, RopeThrow 0.2, SatelliteLock 0.3) and
/// every track two seconds at its own (Level 0.01, Win 0.02, Lose 0.03). The mix of every frame is kept.
/// </summary>
public sealed class SoundRun : IDisposable
{
    public const float Frame = 1f / 16f;

    private readonly ContentFolder _content;

    public SoundRun(Action<JsonNode>? patchSettings = null, Action<GameRun>? beforeBoot = null)
    {
        _content = ContentFolder.CopyOfShipped();
        _content.Write("Scenes/Quiet.json", """{ "objects": [] }""");
        _content.Patch("Resources/Settings/ScenesSettings.json", s => s["fields"]!["FirstScene"]!["sceneName"] = "Quiet");
        WriteClip("A.wav", 0.01f, 0.1f);
        WriteClip("B.wav", 0.01f, 0.2f);
        WriteClip("C.wav", 0.01f, 0.3f);
        WriteClip("T1.wav", 2f, 0.01f);
        WriteClip("T2.wav", 2f, 0.02f);
        WriteClip("T3.wav", 2f, 0.03f);
        _content.Patch("Resources/Settings/SoundSettings.json", settings =>
        {
            var fields = settings["fields"]!;
            fields["minFXLatency"] = 0.125;
            fields["maxFXLatency"] = 0.5;
            fields["musicFadeOutLength"] = 0.5;
            fields["sounds"] = JsonNode.Parse("""
                [
                  { "name": "Take", "clips": [{ "audio": "A.wav" }] },
                  { "name": "RopeThrow", "clips": [{ "audio": "B.wav" }] },
                  { "name": "SatelliteLock", "clips": [{ "audio": "C.wav" }] },
                  { "name": "RocketHit", "clips": [] }
                ]
                """);
            fields["music"] = JsonNode.Parse("""
                [
                  { "name": "Level", "musicClip": { "audio": "T1.wav" } },
                  { "name": "Win", "musicClip": { "audio": "T2.wav" } },
                  { "name": "Lose", "musicClip": { "audio": "T3.wav" } }
                ]
                """);
            patchSettings?.Invoke(settings);
        });
        _content.Patch("Scenes/Initialization.json", scene =>
        {
            // Full volume on the music channel: the levels heard are the clips' own.
            foreach (var child in scene["objects"]![0]!["children"]!.AsArray())
            {
                child!["components"]![0]!["fields"]!["volume"] = 1;
            }
        });

        Run = new GameRun(_content.Root);
        Run.Host.FrameTime = Frame;
        Run.Host.Engine.Audio.AddOutput(Mix);
        beforeBoot?.Invoke(Run);
        Run.BootTo("Quiet");
    }

    public GameRun Run { get; }

    public FrameMix Mix { get; } = new();

    public SoundSystem System => SoundSystem.Instance!;

    public AudioSource Music => System.musicSource!;

    public long FrameCount => Run.Host.FrameCount;

    public void Step(int frames = 1) => Run.Host.Step(frames);

    /// <summary>Runs <paramref name="frames"/> frames and returns the loudest level heard in each.</summary>
    public float[] Listen(int frames)
    {
        var heard = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            Step();
            heard[i] = MathF.Round(Mix.LastPeak, 3);
        }

        return heard;
    }

    public void Dispose()
    {
        Run.Dispose();
        _content.Dispose();
    }

    private void WriteClip(string name, float seconds, float level)
    {
        var samples = Enumerable.Repeat(level, (int)(seconds * 22050)).ToArray();
        var path = Path.Combine(_content.Root, "Audio", name);
        File.WriteAllBytes(path, WavFile.Write16(samples, 1, 22050));
    }

    /// <summary>The loudest sample of the last frame's mix.</summary>
    public sealed class FrameMix : IAudioOutput
    {
        public float LastPeak { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            var peak = 0f;
            foreach (var s in samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }

            LastPeak = peak;
        }
    }
}
