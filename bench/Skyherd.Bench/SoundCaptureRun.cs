using System.Globalization;
using System.Numerics;
using Kestrix.Systems.Sound;
using Skyherd.Engine;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;
using Skyherd.Engine.UI;

namespace Skyherd.Bench;

/// <summary>
/// A minute of a shipped level played through the pointer (a one-second drag, then the beam for two and a half,
/// turning each time), with an animal put under the beam every other turn so that takes, ropes and the screens
/// come up; with "lose", a satellite is turned over the saucer half way, so its lock-on, rocket and the defeat follow.
/// Writes the mix as a WAV file and prints where each sound started, with the mix's loudness in the quarter second
/// before and after it, so one can see (and then hear) that every sound lands where the game asked for it.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- sound OUT.wav [level index] [lose]
/// </summary>
public static class SoundCaptureRun
{
    public static void Run(string wavPath, int levelIndex, bool lose)
    {
        var data = Path.Combine(Path.GetTempPath(), "skyherd-sound-run-" + Guid.NewGuid().ToString("N"));
        var events = new List<(double Time, string What)>();
        var mix = new List<float>();
        var host = new HeadlessHost(new EngineOptions { ContentRoot = SpawnWorld.FindContent(), Seed = 7, Folders = UserFolders.Under(data) });
        try
        {
            host.Engine.Preferences.SetInt("CurrentLevelIndex", levelIndex);
            var watch = new Watch(host.Engine, events, mix);
            using (var wav = new WavCapture(wavPath))
            {
                host.Engine.Audio.AddOutput(watch);
                host.Engine.Audio.AddOutput(wav);
                Play(host, events, lose);
            }
        }
        finally
        {
            host.Dispose();
            Directory.Delete(data, recursive: true);
        }

        Console.WriteLine($"{wavPath}: {mix.Count / (double)AudioEngine.SampleRate:0.0} s");
        Console.WriteLine("| time s | what | before dB | after dB |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (time, what) in events)
        {
            var before = Loudness(mix, time - 0.25, time - 0.02);
            var after = Loudness(mix, time, time + 0.25);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {time:0.00} | {what} | {before:0.0} | {after:0.0} |"));
        }
    }

    private static void Play(HeadlessHost host, List<(double, string)> events, bool lose)
    {
        host.LoadScene("Loading");
        host.RunUntil(() => host.Engine.Scenes.ActiveScene?.Name == "Game", 600);
        host.Step(60);
        var start = host.Engine.Time.UnscaledTime;
        var buttons = new List<Button>();
        for (var turn = 0; host.Engine.Time.UnscaledTime - start < 60; turn++)
        {
            var angle = turn * 2.3;
            host.Input.PointerDown(270, 700);
            for (var i = 1; i <= 60; i++)
            {
                var reach = Math.Min(110, i * 8);
                host.Input.PointerMove(270 + (float)(reach * Math.Cos(angle)), 700 - (float)(reach * Math.Sin(angle)));
                host.Step();
            }

            host.Input.PointerUp();
            host.Step(20);
            if (turn % 2 == 0)
            {
                PlaceAnimalUnderBeam(host, events);
            }

            host.Step(130);
            if (lose && turn == 8 && host.Engine.Scenes.FindFirst<Sattelite>() is { } satellite && PlayerInstance.Instance is { } saucer)
            {
                satellite.Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(saucer.Transform.Position));
                events.Add((host.Engine.Time.UnscaledTime, "(a satellite turned over the saucer)"));
            }

            buttons.Clear();
            host.Engine.Scenes.FindAll(buttons);
            foreach (var button in buttons)
            {
                if (button.SceneObject.ActiveInHierarchy && button.buttonName == "Next")
                {
                    host.Step(240);
                    events.Add((host.Engine.Time.UnscaledTime, "(Next pressed)"));
                    button.Click();
                    host.Step(30);
                    break;
                }
            }
        }
    }

    private static void PlaceAnimalUnderBeam(HeadlessHost host, List<(double, string)> events)
    {
        var animals = new List<GroundMovedObject>();
        host.Engine.Scenes.FindAll(animals);
        var animal = animals.FirstOrDefault(a => a.canMagnet);
        if (animal is null || PlayerInstance.Instance is not { } saucer || Planet.Instance is not { } planet)
        {
            return;
        }

        animal.Transform.Position = Vector3.Normalize(saucer.Transform.Position) * (planet.Radius * 0.5f);
        animal.RotateZ();
        animal.targetPosition = animal.Transform.Position;
        events.Add((host.Engine.Time.UnscaledTime, "(an animal put under the beam)"));
    }

    // RMS of the mix between two times, in dB (-120 for silence).
    private static double Loudness(List<float> mix, double from, double to)
    {
        var a = Math.Clamp((int)(from * AudioEngine.SampleRate), 0, mix.Count);
        var b = Math.Clamp((int)(to * AudioEngine.SampleRate), 0, mix.Count);
        var sum = 0.0;
        for (var i = a; i < b; i++)
        {
            sum += mix[i] * (double)mix[i];
        }

        var rms = b > a ? Math.Sqrt(sum / (b - a)) : 0;
        return rms > 1e-6 ? 20 * Math.Log10(rms) : -120;
    }

    /// <summary>Notes, at the end of every frame's mix, which sound the game started in it.</summary>
    private sealed class Watch(GameEngine engine, List<(double, string)> events, List<float> mix) : IAudioOutput
    {
        private SoundWithTime _working;
        private bool _combo;
        private bool _hum;
        private string _music = string.Empty;

        public void Write(ReadOnlySpan<float> samples)
        {
            // The frame's samples start where the mix so far ends.
            var time = mix.Count / (double)AudioEngine.SampleRate;
            mix.AddRange(samples);
            if (SoundSystem.Instance is not { } sound)
            {
                return;
            }

            if (!sound.workingSound.Equals(_working))
            {
                _working = sound.workingSound;
                var late = engine.Time.UnscaledTime - _working.time;
                events.Add((time, $"effect {_working.sound}{(late > 0.5f ? " (dropped: its turn came too late)" : string.Empty)}"));
            }

            var combo = sound.ComboSequenceFxSource?.IsPlaying ?? false;
            if (combo && !_combo)
            {
                events.Add((time, $"take note, pitch {sound.ComboSequenceFxSource!.pitch:0.000}"));
            }

            _combo = combo;
            var music = sound.musicSource?.clip?.Name ?? string.Empty;
            if (music != _music)
            {
                events.Add((time, $"music {music}"));
                _music = music;
            }

            var hum = PlayerInstance.Instance?.SceneObject.Find("Beam")?.GetComponent<AudioSource>()?.IsPlaying ?? false;
            if (hum != _hum)
            {
                events.Add((time, hum ? "beam hum on" : "beam hum off"));
                _hum = hum;
            }
        }
    }
}
