using BenchmarkDotNet.Attributes;
using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>
/// Spawning each shipped template on a held level (see <see cref="SpawnWorld"/>): <see cref="Copy"/> is the copy
/// alone (made under an inactive parent, then destroyed); <see cref="Spawn"/> is a live copy with its creation
/// steps, its first frame and its destruction, to be read against <see cref="HeldFrame"/>, a frame of the same
/// level without it. What a spawn allocates beyond the copy's own objects is the engine's overhead.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- --filter *SpawnBenchmarks*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SpawnBenchmarks
{
    private SpawnWorld? _world;
    private SceneObject? _template;

    [Params("Cow", "Sheep", "Pig", "Farmer", "Tree", "Rock", "Barn", "Rocket", "Satellite", "Saucer")]
    public string Template { get; set; } = "Cow";

    [GlobalSetup]
    public void Setup()
    {
        _world = new SpawnWorld();
        _world.MakeRoomFor(Template);
        _template = SpawnWorld.Template(Template);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void HeldFrame() => _world!.Frame();

    [Benchmark]
    public void Copy() => EngineObject.DestroyImmediate(_world!.CopyOnly(_template!));

    [Benchmark]
    public void Spawn()
    {
        var copy = SpawnWorld.Spawn(_template!);
        _world!.Frame();
        EngineObject.DestroyImmediate(copy);
    }
}
