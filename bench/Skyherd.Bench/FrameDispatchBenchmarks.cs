using BenchmarkDotNet.Attributes;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// One engine frame over 10,000 components that each override the every-frame step, against plain loops making
/// the same 10,000 virtual calls: on small objects packed together, and on the very components (same memory, so
/// the ratio to it is the loop's own dispatch overhead). The frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmarks
{
    private const int ComponentCount = 10_000;

    private HeadlessHost? _host;
    private Ticker[] _plain = [];
    private FrameCounter[] _components = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.CreateScene("Bench");
        _components = new FrameCounter[ComponentCount];
        for (var i = 0; i < ComponentCount; i++)
        {
            _components[i] = new SceneObject("Counter " + i).AddComponent<FrameCounter>();
        }

        // The first frame runs the first-frame steps; afterwards every frame is steady.
        _host.Step(3);
        _plain = new Ticker[ComponentCount];
        for (var i = 0; i < ComponentCount; i++)
        {
            _plain[i] = new CountingTicker();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark]
    public void SameComponentsDirectCalls()
    {
        var items = _components;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => _host!.Engine.Frame(1f / 60f);
}
