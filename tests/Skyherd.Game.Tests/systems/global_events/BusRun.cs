using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.GlobalEvents;

/// <summary>An initialised bus alone in a headless engine over the shipped content, its log emptied.</summary>
public sealed class BusRun : IDisposable
{
    public BusRun(bool messages = false)
    {
        Host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        Settings = DebugSettings.Instance!;
        Settings.enableConsole = true;
        Settings.enableFilter = false;
        Settings.enableExceptFilter = false;
        Settings.enableKestrixMessages = messages;
        Bus = new SceneObject("Kestrix").AddComponent<GlobalEventsSystem>();
        var initialization = Bus.InitializeAsync();
        Host.RunUntil(() => initialization.IsCompleted, 10);
        Assert.True(initialization.IsCompletedSuccessfully, "the bus did not initialise");
        Host.Capture.Clear();
    }

    public HeadlessHost Host { get; }

    public DebugSettings Settings { get; }

    public GlobalEventsSystem Bus { get; }

    /// <summary>What the bus wrote to the engine log since it was initialised.</summary>
    public IReadOnlyList<LogEntry> Lines => Host.Capture.Entries;

    public void Dispose() => Host.Dispose();
}
