using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// One rocket launch and its end, from the shipped Rocket template (a root, a visual child with a mesh and a
/// trail): copying the template and destroying the copy, against taking a switched-off copy from a pool, placing
/// and switching it on, then switching it off again. The ratio and the allocated bytes are what a launch in the
/// middle of play costs either way.
/// </summary>
[MemoryDiagnoser]
public class RocketPoolBenchmarks
{
    private HeadlessHost? _host;
    private SceneObject? _template;
    private ObjectsPool? _pool;
    private Vector3 _position = new(3f, 14f, 2f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { ContentRoot = ShippedContent() });
        _template = _host.Engine.Content!.LoadTemplate("Rocket") ?? throw new InvalidOperationException("No Rocket template.");
        _pool = new ObjectsPool(_template, 1, expandable: true, parentTransform: null, "Rocket");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var rocket = EngineObject.Instantiate(_template!, _position, Quaternion.Identity);
        EngineObject.DestroyImmediate(rocket);
    }

    [Benchmark]
    public void PooledLaunchAndReturn()
    {
        var rocket = _pool!.GetObject(autoActivate: false)!;
        rocket.Transform.Position = _position;
        rocket.Transform.Rotation = Quaternion.Identity;
        rocket.SetActive(true);
        rocket.SetActive(false);
    }

    /// <summary>The repository's content folder, found upwards from the benchmark's own folder.</summary>
    private static string ShippedContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "Templates", "Rocket.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The content folder with Templates/Rocket.json was not found above " + AppContext.BaseDirectory);
    }
}
