using BenchmarkDotNet.Attributes;
using Skyherd.Engine;
using Skyherd.Engine.Audio;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// One engine frame of 1/60 s (735 samples mixed) with the sources a busy level has sounding at once: a looping
/// music track, the looping beam hum and the effects channel full with eight overlapping one-shots, against the
/// same frame with every source silent (so the difference is the mixing itself) and an empty frame. A steady
/// frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    private HeadlessHost? _host;
    private AudioSource? _effects;
    private AudioClip? _shot;

    [Params(false, true)]
    public bool Sounding { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.CreateScene("Bench");
        var music = Source("Music", Clip(20f, 22050), loop: true);
        var hum = Source("Hum", Clip(2f, 22050), loop: true);
        _effects = Source("Effects", null, loop: false);
        _shot = Clip(5f, 22050);
        if (Sounding)
        {
            music.Play();
            hum.Play();
            hum.pitch = 1.12f;
            for (var i = 0; i < AudioSource.MaxOneShots; i++)
            {
                _effects.PlayOneShot(_shot, 0.5f);
            }
        }

        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Keep the effects channel full for as long as the benchmark runs.
        if (Sounding && !_effects!.IsPlaying)
        {
            for (var i = 0; i < AudioSource.MaxOneShots; i++)
            {
                _effects.PlayOneShot(_shot!, 0.5f);
            }
        }

        _host!.Step();
    }

    private static AudioSource Source(string name, AudioClip? clip, bool loop)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.loop = loop;
        source.volume = 0.3f;
        return source;
    }

    private static AudioClip Clip(float seconds, int frequency)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        }

        return AudioClip.Create("bench", samples, 1, frequency);
    }
}
