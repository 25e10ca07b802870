using System.Reflection;
using BenchmarkDotNet.Attributes;
using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>
/// Copying the designer-data fields of every component of a shipped template onto the components of a copy of it,
/// with the map a copy uses: the engine's copiers, compiled once per type, against the reflection copier they
/// replaced (the baseline). Both make the same fresh arrays, lists and plain values; the difference is the
/// reflection and the boxing.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- --filter *FieldCopyBenchmarks*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FieldCopyBenchmarks
{
    private SpawnWorld? _world;
    private readonly List<(Component From, Component To, CopyFields Compiled)> _pairs = [];
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    private delegate void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map);

    [Params("Cow", "Farmer", "Satellite", "Saucer")]
    public string Template { get; set; } = "Cow";

    [GlobalSetup]
    public void Setup()
    {
        _world = new SpawnWorld();
        var template = SpawnWorld.Template(Template);
        Pair(template, _world.CopyOnly(template));
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void Reflection()
    {
        foreach (var (from, to, _) in _pairs)
        {
            ReflectionFieldCopier.CopyFields(from, to, _map);
        }
    }

    [Benchmark]
    public void Compiled()
    {
        foreach (var (from, to, compiled) in _pairs)
        {
            compiled(from, to, _map);
        }
    }

    /// <summary>The engine's copier of a component type (the engine keeps it internal: found once, called directly).</summary>
    private static CopyFields CompiledCopierOf(Type type)
    {
        var copiers = typeof(EngineObject).Assembly.GetType("Skyherd.Engine.ValueCopiers", throwOnError: true)!;
        var copier = copiers.GetMethod("FieldsOf", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [type])!;
        return copier.GetType().GetMethod("Copy", [typeof(object), typeof(object), typeof(Dictionary<EngineObject, EngineObject>)])!.CreateDelegate<CopyFields>(copier);
    }

    private void Pair(SceneObject from, SceneObject to)
    {
        _map[from] = to;
        _map[from.Transform] = to.Transform;
        for (var i = 0; i < from.Components.Count; i++)
        {
            _map[from.Components[i]] = to.Components[i];
            _pairs.Add((from.Components[i], to.Components[i], CompiledCopierOf(from.Components[i].GetType())));
        }

        for (var i = 0; i < from.Transform.ChildCount; i++)
        {
            Pair(from.Transform.GetChild(i).SceneObject, to.Transform.GetChild(i).SceneObject);
        }
    }
}
