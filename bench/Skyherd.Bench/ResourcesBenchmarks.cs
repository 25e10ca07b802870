using BenchmarkDotNet.Attributes;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// Adding one coin with 10 change subscribers (look-up, presence test, add, store, callbacks) against calling
/// the same 10 callbacks through one multicast delegate. The ratio is the resources system's overhead; with the
/// framework messages off an add must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ResourcesBenchmarks
{
    private const int SubscriberCount = 10;

    // Far below int.MaxValue: past it an add would wrap, be dropped and skip the callbacks being measured.
    private const int CountLimit = 1 << 30;

    private string _contentRoot = string.Empty;
    private HeadlessHost? _host;
    private ResourcesSystem? _system;
    private Resource? _coins;
    private Action<int>? _plain;
    private int _plainCount;

    [GlobalSetup]
    public void Setup()
    {
        // The system reads the debug settings on every call, so the engine needs them; framework messages stay off.
        _contentRoot = Path.Combine(Path.GetTempPath(), "skyherd-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_contentRoot, "Resources", "Settings"));
        File.WriteAllText(
            Path.Combine(_contentRoot, "Resources", "Settings", "DebugSettings.json"),
            """{ "type": "Kestrix.Systems.Debugging.DebugSettings", "fields": { "enableKestrixMessages": false } }""");

        _host = new HeadlessHost(new EngineOptions { ContentRoot = _contentRoot });
        _system = new SceneObject("Kestrix").AddComponent<ResourcesSystem>();
        var initialization = _system.InitializeAsync();
        if (!_host.RunUntil(() => initialization.IsCompleted, 10) || !initialization.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("The resources system did not initialise.", initialization.Exception);
        }

        _coins = _system.resources!.OfType<Coins>().Single();
        for (var i = 0; i < SubscriberCount; i++)
        {
            var listener = new Listener();
            _system.SubscribeResourceChange<Coins>(listener.OnCountChanged);
            _plain += listener.OnCountChanged;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainCallbacks()
    {
        _plainCount = _plainCount >= CountLimit ? 0 : _plainCount + 1;
        _plain!(_plainCount);
    }

    [Benchmark]
    public void AddCoin()
    {
        if (_coins!.GetCurrentValue() >= CountLimit)
        {
            _coins.Set(0);
        }

        _system!.AddResource<Coins>(1);
    }

    private sealed class Listener
    {
        public int Last { get; private set; }

        public void OnCountChanged(int count) => Last = count;
    }
}
