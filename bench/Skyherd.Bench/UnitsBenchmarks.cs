using BenchmarkDotNet.Attributes;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Storage;

namespace Skyherd.Bench;

/// <summary>
/// One physics step (a frame of exactly one step) of the shipped level 4 with 100 armed units, 50 farmers and 50
/// wolves with their graphs, radars and weapons, fighting without end (their weapons deal no damage, so nobody
/// falls and the fights go on), against the same level without any unit. The satellites are taken out so the
/// level never ends. A steady step must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UnitsBenchmarks
{
    private const float Step = 0.02f;

    private HeadlessHost? _host;

    [Params("100 units", "no units")]
    public string Level { get; set; } = "100 units";

    [GlobalSetup]
    public void Setup()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Spawner).TypeHandle);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = SpawnWorld.FindContent(), Seed = 4 }, Step);
        Prefs.SetInt(LevelsList.CurrentLevelIndexKey, 3);
        _host.LoadScene("Loading");
        if (!_host.RunUntil(() => _host.Engine.Scenes.ActiveScene?.Name == "Game" && Scenes.FindFirst<Spawner>() is { IsFilled: true }, 1200))
        {
            throw new InvalidOperationException("Level 4 did not fill: " + string.Join(" | ", _host.Capture.Messages(Skyherd.Engine.Logging.LogLevel.Error)));
        }

        foreach (var satellite in All<Sattelite>())
        {
            EngineObject.DestroyImmediate(satellite.SceneObject);
        }

        foreach (var graph in All<AiGraph>())
        {
            EngineObject.DestroyImmediate(graph.SceneObject);
        }

        if (Level == "100 units")
        {
            var spawner = Scenes.FindFirst<Spawner>()!;
            var farmer = Resources.LoadTemplate("Farmer")!;
            var wolf = Resources.LoadTemplate("Wolf")!;
            for (var i = 0; i < 50; i++)
            {
                spawner.Spawn(farmer);
                spawner.Spawn(wolf);
            }

            foreach (var weapon in All<Weapon>())
            {
                weapon.damage = 0f;
            }
        }

        // Ten seconds for the wolves to find the farmers and for every buffer to grow to its size.
        _host.Step(500);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void PhysicsStep() => _host!.Engine.Frame(Step);

    private static List<T> All<T>()
        where T : class
    {
        var found = new List<T>();
        Scenes.FindAll(found);
        return found;
    }
}
