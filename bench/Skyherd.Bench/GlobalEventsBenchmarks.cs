using BenchmarkDotNet.Attributes;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// Raising an event with 100 subscribers against a plain loop over the same delegates (plus the bus's initial
/// do-nothing callback, so both make 101 calls). The ratio is the bus's overhead; a raise must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GlobalEventsBenchmarks
{
    private const int SubscriberCount = 100;

    private string _contentRoot = string.Empty;
    private HeadlessHost? _host;
    private GlobalEventsSystem? _bus;
    private Action[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        // The bus reads the debug settings on every call, so the engine needs them; framework messages stay off.
        _contentRoot = Path.Combine(Path.GetTempPath(), "skyherd-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_contentRoot, "Resources", "Settings"));
        File.WriteAllText(
            Path.Combine(_contentRoot, "Resources", "Settings", "DebugSettings.json"),
            """{ "type": "Kestrix.Systems.Debugging.DebugSettings", "fields": { "enableKestrixMessages": false } }""");

        _host = new HeadlessHost(new EngineOptions { ContentRoot = _contentRoot });
        _bus = new SceneObject("Kestrix").AddComponent<GlobalEventsSystem>();
        var initialization = _bus.InitializeAsync();
        if (!_host.RunUntil(() => initialization.IsCompleted, 10) || !initialization.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The bus did not initialise.", initialization.Exception);
        }

        _plain = new Action[SubscriberCount + 1];
        _plain[0] = static () => { };
        for (var i = 1; i <= SubscriberCount; i++)
        {
            var listener = new Listener();
            _bus.Subscribe(GlobalEventType.Victory, listener.OnEvent);
            _plain[i] = listener.OnEvent;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainDelegateCalls()
    {
        foreach (var callback in _plain)
        {
            callback();
        }
    }

    [Benchmark]
    public void Invoke() => _bus!.Invoke(GlobalEventType.Victory);

    private sealed class Listener
    {
        public int Count { get; private set; }

        public void OnEvent() => Count++;
    }
}
