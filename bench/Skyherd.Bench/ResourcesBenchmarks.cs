using BenchmarkDotNet.Attributes;
using Kestrix.Systems.Resources;
using Skyherd.Engine;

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

    private QuietSystemHost? _host;
    private ResourcesSystem? _system;
    private Resource? _coins;
    private Action<int>? _plain;
    private int _plainCount;

    [GlobalSetup]
    public void Setup()
    {
        _host = QuietSystemHost.Start(out ResourcesSystem system);
        _system = system;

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
