using BenchmarkDotNet.Attributes;
using Gameplay.GdPanel.Static;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// The design panel and live designer data on the shipped game's first level, held still: <see cref="OpenPanel"/>
/// is an opening (the scan of every live component, the rows and buttons made, the old ones removed at the end of
/// the frame) with its frame; <see cref="ReadCowAgain"/> and <see cref="ReadLevelAgain"/> read a template again as
/// a saved file would have it read (the file is read, not changed): the new roots take the old ones' place in the
/// cached content and the live objects (for the level, the five levels and their reload too). Each is to be read
/// against <see cref="HeldFrame"/>, a frame of the same level.
/// Run: dotnet run -c Release --project bench/Skyherd.Bench -- --filter *DesignPanelBenchmarks*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DesignPanelBenchmarks
{
    private HeadlessHost? _host;
    private GameDesignPanel? _panel;
    private ContentWatcher? _watcher;

    [GlobalSetup]
    public void Setup()
    {
        // A release build has no panel; the benchmark measures the development build's.
        DebugMark.IsDevelopmentBuild = true;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Spawner).TypeHandle);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = SpawnWorld.FindContent(), Seed = 1 });
        _host.LoadScene("Loading");
        if (!_host.RunUntil(() => _host.Engine.Scenes.ActiveScene?.Name == "Game" && Scenes.FindFirst<Spawner>() is { IsFilled: true }, 1200))
        {
            throw new InvalidOperationException("The game did not reach a filled level.");
        }

        Time.TimeScale = 0f;
        _panel = GameDesignPanel.Instance ?? throw new InvalidOperationException("The game has no design panel.");
        _watcher = new ContentWatcher(_host.Engine, (JsonContentSource)_host.Engine.Content!, watchFolder: false);
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _watcher?.Dispose();
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void HeldFrame() => _host!.Step();

    [Benchmark]
    public void OpenPanel()
    {
        _panel!.ShowPanel();
        _host!.Step();
    }

    [Benchmark]
    public void ReadCowAgain()
    {
        _watcher!.Apply(["Templates/Cow.json"]);
        _host!.Step();
    }

    [Benchmark]
    public void ReadLevelAgain()
    {
        _watcher!.Apply(["Templates/Level1.json"]);
        _host!.Step();
    }
}
