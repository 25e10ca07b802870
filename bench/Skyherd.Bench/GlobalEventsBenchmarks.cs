using BenchmarkDotNet.Attributes;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>
/// Raising an event with 100 subscribers against a plain loop over the same delegates (plus the bus's initial
/// do-nothing callback, so both make 101 calls). The ratio is the bus's overhead; a raise must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GlobalEventsBenchmarks
{
    private const int SubscriberCount = 100;

    private QuietSystemHost? _host;
    private GlobalEventsSystem? _bus;
    private Action[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = QuietSystemHost.Start(out GlobalEventsSystem system);
        _bus = system;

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
