/*
 * Checks that the event bus has an entry for every event type before it reports itself as
 * initialised, both alone and during a full boot. IsFilled tests the table from outside through
 * Unsubscribe, and LineProbe records its answer together with the thread for a logged line. The
 * bus's own messages must be kept out of the log while the probe is in place, because IsFilled
 * itself calls the bus.
 */
using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.GlobalEvents;

[Collection("Engine")]
public sealed class GlobalEventsInitializationTests
{
    private const string InitializedLine = "[Kestrix] Kestrix.Systems.GlobalEvents.GlobalEventsSystem - System Initialized...";
    private const string DebugInitializedLine = "[Kestrix] Kestrix.Systems.Debugging.DebugSystem - System Initialized...";

    [Fact]
    public void The_table_is_filled_and_the_initialised_line_follows_on_the_main_thread_a_frame_later()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        // The console off keeps the bus's own lines (and so the probe) out of the log; the base line goes direct.
        DebugSettings.Instance!.enableConsole = false;
        DebugSettings.Instance.enableKestrixMessages = true;
        var bus = new SceneObject("Kestrix").AddComponent<GlobalEventsSystem>();
        using var probe = LineProbe.Install(() => IsFilled(bus));
        host.Step();
        // A frame has passed since the component was added, yet the key is missing, so only
        // InitializeAsync fills the table.
        Assert.Throws<KeyNotFoundException>(() => bus.Subscribe(GlobalEventType.Victory, static () => { }));

        var initialization = bus.InitializeAsync();
        // The call must return before the work is reported: neither the task nor the line is
        // complete until the host steps one more frame.
        Assert.False(initialization.IsCompleted);
        Assert.Empty(probe.Lines);

        host.Step();

        Assert.True(initialization.IsCompletedSuccessfully);
        var line = probe.Single(InitializedLine);
        Assert.Equal(Environment.CurrentManagedThreadId, line.Thread);
        Assert.True(line.Probe, "the table was not filled when the initialised line was written");
    }

    /// <summary>
    /// BusRun has already initialised the bus, so filling again meets keys that exist and fails
    /// with an ArgumentException. The task carries it inside an AggregateException, hence
    /// InnerException. The entries from the first filling must survive.
    /// </summary>
    [Fact]
    public void A_second_initialisation_fails_while_filling_and_writes_no_second_line()
    {
        using var run = new BusRun(messages: true);

        var again = run.Bus.InitializeAsync();
        run.Host.RunUntil(() => again.IsCompleted, 10);

        Assert.IsType<ArgumentException>(again.Exception?.InnerException);
        Assert.DoesNotContain(run.Lines, l => l.Message.Contains("System Initialized", StringComparison.Ordinal));
        Assert.True(IsFilled(run.Bus));
    }

    [Fact]
    public void Booting_the_shipped_content_fills_the_table_before_the_system_reports_itself()
    {
        using var content = ContentFolder.CopyOfShipped();
        content.Patch("Resources/Settings/DebugSettings.json", asset =>
        {
            asset["fields"]!["enableKestrixMessages"] = true;
            // As in the first test, this silences the lines that the probe's own Unsubscribe calls
            // would write.
            asset["fields"]!["enableConsole"] = false;
        });
        using var run = new GameRun(content.Root);
        // The bus does not exist early in the boot, so the null check makes the probe answer false
        // instead of throwing.
        using var probe = LineProbe.Install(() => GlobalEventsSystem.Instance is { } bus && IsFilled(bus));

        run.BootTo("Game");

        // The debug system reports before the bus is filled. This false answer proves that the
        // probe can tell the two states apart.
        Assert.False(probe.Single(DebugInitializedLine).Probe);
        var line = probe.Single(InitializedLine);
        Assert.True(line.Probe, "the table was not filled when the initialised line was written");
        Assert.Equal(Environment.CurrentManagedThreadId, line.Thread);
        Assert.True(IsFilled(GlobalEventsSystem.Instance!));
        Assert.Empty(run.Errors);
    }

    // Every member present: unsubscribing a callback nobody subscribed changes nothing but needs the key.
    private static bool IsFilled(GlobalEventsSystem bus)
    {
        try
        {
            // The first missing key ends the walk with an exception, so true means that no member
            // lacks an entry.
            foreach (var member in Enum.GetValues<GlobalEventType>())
            {
                bus.Unsubscribe(member, Nothing);
            }

            return true;
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Never subscribed anywhere, so unsubscribing it leaves real subscriptions untouched.
    /// </summary>
    private static void Nothing()
    {
    }
}
