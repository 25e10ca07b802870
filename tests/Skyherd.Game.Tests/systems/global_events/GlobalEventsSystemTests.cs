/*
 * Checks how the event bus keeps and calls its subscriptions: order, repeats, removal, changes
 * during a raise, failures and log lines. Each test starts from a fresh BusRun, whose bus is
 * already initialised and whose log is empty. Callee objects write their names into _calls, so the
 * order of that list is the order of the calls. Raise returns the calls of a single event, while
 * RaiseAll goes through many and leaves clearing to the test.
 */
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

namespace Skyherd.Game.Tests.Systems.GlobalEvents;

[Collection("Engine")]
public sealed class GlobalEventsSystemTests
{
    /// <summary>
    /// Shared by the callees of one test. xUnit creates a new instance of the class for each test,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// The entries go from a, b, a to a, b, and then to b. Removing from the end matters: taking
    /// the first a instead would leave b, a. The last of the three removals finds no a and does
    /// nothing.
    /// </summary>
    [Fact]
    public void A_callback_subscribed_twice_runs_twice_and_Unsubscribe_removes_the_last_equal_entry()
    {
        using var run = new BusRun();
        var a = new Callee("a", _calls);
        var b = new Callee("b", _calls);
        run.Bus.Subscribe(GlobalEventType.Defeat, a.Hit);
        run.Bus.Subscribe(GlobalEventType.Defeat, b.Hit);
        run.Bus.Subscribe(GlobalEventType.Defeat, a.Hit);

        Raise(run, GlobalEventType.Defeat);
        Assert.Equal(["a", "b", "a"], _calls);

        // A freshly made callback for the same operation on the same object is equal: the last a goes.
        run.Bus.Unsubscribe(GlobalEventType.Defeat, new Action(a.Hit));
        Assert.Equal(["a", "b"], Raise(run, GlobalEventType.Defeat));

        run.Bus.Unsubscribe(GlobalEventType.Defeat, a.Hit);
        run.Bus.Unsubscribe(GlobalEventType.Defeat, a.Hit);
        Assert.Equal(["b"], Raise(run, GlobalEventType.Defeat));
    }

    /// <summary>
    /// Each attempt misses in one respect: the twin has the same name but is another object, Other
    /// is another method on the same object, and ControlStart is another event. Delegates are equal
    /// only when both target and method match.
    /// </summary>
    [Fact]
    public void Unsubscribing_what_was_never_subscribed_changes_nothing()
    {
        using var run = new BusRun();
        var a = new Callee("a", _calls);
        var twin = new Callee("a", _calls);
        run.Bus.Subscribe(GlobalEventType.LevelStart, a.Hit);
        run.Bus.Subscribe(GlobalEventType.Victory, a.Hit);

        run.Bus.Unsubscribe(GlobalEventType.LevelStart, twin.Hit);
        run.Bus.Unsubscribe(GlobalEventType.LevelStart, a.Other);
        run.Bus.Unsubscribe(GlobalEventType.ControlStart, a.Hit);

        Assert.Equal(["a"], Raise(run, GlobalEventType.LevelStart));
        Assert.Equal(["a"], Raise(run, GlobalEventType.Victory));
    }

    /// <summary>
    /// During the first raise two callbacks remove themselves and one adds late, yet all three
    /// original entries run and late does not. The change shows in the second raise, where late
    /// comes after last because it was added later.
    /// </summary>
    [Fact]
    public void Changes_made_during_a_raise_take_effect_from_the_next_raise()
    {
        using var run = new BusRun();
        var late = new Callee("late", _calls);
        void Leaver()
        {
            _calls.Add("leaver");
            run.Bus.Unsubscribe(GlobalEventType.Victory, Leaver);
        }

        void Recruiter()
        {
            _calls.Add("recruiter");
            run.Bus.Subscribe(GlobalEventType.Victory, late.Hit);
            run.Bus.Unsubscribe(GlobalEventType.Victory, Recruiter);
        }

        run.Bus.Subscribe(GlobalEventType.Victory, Leaver);
        run.Bus.Subscribe(GlobalEventType.Victory, Recruiter);
        run.Bus.Subscribe(GlobalEventType.Victory, new Callee("last", _calls).Hit);

        Assert.Equal(["leaver", "recruiter", "last"], Raise(run, GlobalEventType.Victory));
        Assert.Equal(["last", "late"], Raise(run, GlobalEventType.Victory));
    }

    /// <summary>
    /// The callbacks run in order and nothing catches the exception, so first has run and after has
    /// not. The caller receives the original exception, not a wrapper.
    /// </summary>
    [Fact]
    public void A_failing_callback_stops_the_raise_and_its_exception_reaches_the_caller()
    {
        using var run = new BusRun();
        run.Bus.Subscribe(GlobalEventType.Defeat, new Callee("first", _calls).Hit);
        run.Bus.Subscribe(GlobalEventType.Defeat, static () => throw new InvalidOperationException("rocket"));
        run.Bus.Subscribe(GlobalEventType.Defeat, new Callee("after", _calls).Hit);

        var error = Assert.Throws<InvalidOperationException>(() => run.Bus.Invoke(GlobalEventType.Defeat));

        Assert.Equal("rocket", error.Message);
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void SubscribeToAll_passes_each_member_and_UnsubscribeFromAll_withdraws_one_such_subscription()
    {
        using var run = new BusRun();
        var heard = new List<GlobalEventType>();
        var other = new List<GlobalEventType>();
        var plain = new Callee("plain", _calls);
        run.Bus.SubscribeToAll(heard.Add);
        run.Bus.SubscribeToAll(heard.Add);
        run.Bus.SubscribeToAll(other.Add);
        run.Bus.Subscribe(GlobalEventType.XPChanged, plain.Hit);
        var members = Enum.GetValues<GlobalEventType>();

        RaiseAll(run, members);
        // Both entries for heard run within the same raise, so each member appears twice in a row.
        Assert.Equal(members.SelectMany(m => new[] { m, m }), heard);
        Assert.Equal(members, other);

        // Withdrawing one of the two, with a freshly made delegate; the other callback and plain subscriptions stay.
        heard.Clear();
        other.Clear();
        // The new delegate has the same target list and the same method, so it equals the
        // subscribed ones. One call takes away one of the two entries from each event.
        run.Bus.UnsubscribeFromAll(new Action<GlobalEventType>(heard.Add));
        RaiseAll(run, members);
        Assert.Equal(members, heard);
        Assert.Equal(members, other);
        // This list was not cleared between the two rounds, so it holds one call from each and
        // shows that the plain subscription survived.
        Assert.Equal(["plain", "plain"], _calls);

        heard.Clear();
        // One subscription is left, so the first call removes it and the second finds nothing. The
        // new list is empty like heard but is a different object, so that call changes nothing
        // either.
        run.Bus.UnsubscribeFromAll(heard.Add);
        run.Bus.UnsubscribeFromAll(heard.Add);
        run.Bus.UnsubscribeFromAll(new List<GlobalEventType>().Add);
        RaiseAll(run, members);
        Assert.Empty(heard);
        // The list was last cleared before the second round, so it holds the members of the second
        // and third rounds.
        Assert.Equal(members.Concat(members), other);
    }

    [Fact]
    public void After_ClearAllEvents_nothing_is_called_and_subscribing_works_again()
    {
        using var run = new BusRun();
        var heard = new List<GlobalEventType>();
        run.Bus.SubscribeToAll(heard.Add);
        run.Bus.Subscribe(GlobalEventType.Victory, new Callee("old", _calls).Hit);

        // Only the callbacks go. The event keys must remain, or the raises that follow would throw
        // KeyNotFoundException.
        run.Bus.ClearAllEvents();
        RaiseAll(run, Enum.GetValues<GlobalEventType>());
        Assert.Empty(heard);
        Assert.Empty(_calls);

        run.Bus.Subscribe(GlobalEventType.Victory, new Callee("new", _calls).Hit);
        Assert.Equal(["new"], Raise(run, GlobalEventType.Victory));
    }

    [Fact]
    public void Destroying_the_system_drops_every_subscription()
    {
        using var run = new BusRun();
        // Kept in a local because Instance is null after the destruction. The C# object can still
        // be called, and its Invoke must find the event but no callbacks.
        var bus = run.Bus;
        bus.Subscribe(GlobalEventType.LevelStart, new Callee("a", _calls).Hit);

        EngineObject.DestroyImmediate(bus.SceneObject);

        Assert.Null(GlobalEventsSystem.Instance);
        bus.Invoke(GlobalEventType.LevelStart);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_value_that_is_not_a_member_fails_with_a_missing_key()
    {
        using var run = new BusRun();
        // C# allows any number to be cast to an enum, so the bus can receive a value that it has
        // no entry for.
        var stranger = (GlobalEventType)12345;
        var a = new Callee("a", _calls);

        Assert.Throws<KeyNotFoundException>(() => run.Bus.Subscribe(stranger, a.Hit));
        Assert.Throws<KeyNotFoundException>(() => run.Bus.Unsubscribe(stranger, a.Hit));
        Assert.Throws<KeyNotFoundException>(() => run.Bus.Invoke(stranger));
    }

    /// <summary>
    /// The line is written before the work, so even the failing Invoke leaves one, with the bare
    /// number 7 because no member has that value. Unsubscribing something that was never subscribed
    /// is logged too, and the calls for all events write one line each, not one per member.
    /// </summary>
    [Fact]
    public void With_the_framework_messages_on_each_operation_writes_its_line_first()
    {
        using var run = new BusRun(messages: true);
        var a = new Callee("a", _calls);

        run.Bus.Invoke(GlobalEventType.Victory);
        run.Bus.Subscribe(GlobalEventType.Defeat, a.Hit);
        run.Bus.Unsubscribe(GlobalEventType.LevelStart, a.Hit);
        run.Bus.SubscribeToAll(static _ => { });
        run.Bus.UnsubscribeFromAll(static _ => { });
        Assert.Throws<KeyNotFoundException>(() => run.Bus.Invoke((GlobalEventType)7));

        Assert.Equal(
            [
                "DEBUG : GlobalEventsSystem - Invoke Global Event (Victory)",
                "DEBUG : GlobalEventsSystem - Subscribe (Defeat)",
                "DEBUG : GlobalEventsSystem - Unsubscribe (LevelStart)",
                "DEBUG : GlobalEventsSystem - Subscribe to all",
                "DEBUG : GlobalEventsSystem - Unsubscribe from all",
                "DEBUG : GlobalEventsSystem - Invoke Global Event (7)",
            ],
            run.Lines.Select(l => l.Message));
        Assert.All(run.Lines, l => Assert.Equal(LogLevel.Info, l.Level));

        run.Host.Capture.Clear();
        // The switch is read at each operation, so turning it off works on a bus that is already
        // running.
        run.Settings.enableKestrixMessages = false;
        run.Bus.Subscribe(GlobalEventType.Defeat, a.Hit);
        run.Bus.Invoke(GlobalEventType.Defeat);
        Assert.Empty(run.Lines);
    }

    /// <summary>
    /// The keyword matches every line of the bus, so the missing Subscribe lines can only be the
    /// work of the exception word. The final Invoke shows that other lines still pass.
    /// </summary>
    [Fact]
    public void The_exception_word_Subscribe_holds_back_the_subscribe_lines_of_every_event()
    {
        using var run = new BusRun(messages: true);
        run.Settings.enableFilter = true;
        run.Settings.keywords = [new() { enabled = true, key = "GlobalEventsSystem" }];
        run.Settings.enableExceptFilter = true;
        run.Settings.consoleExceptWords = ["Subscribe"];
        var a = new Callee("a", _calls);

        foreach (var member in Enum.GetValues<GlobalEventType>())
        {
            run.Bus.Subscribe(member, a.Hit);
        }

        run.Bus.Invoke(GlobalEventType.ControlStart);

        Assert.Equal(["DEBUG : GlobalEventsSystem - Invoke Global Event (ControlStart)"], run.Lines.Select(l => l.Message));
    }

    /// <summary>
    /// Clears the record first, so the result holds the calls of this raise alone. It returns a
    /// copy because the next Raise empties the shared list.
    /// </summary>
    private List<string> Raise(BusRun run, GlobalEventType type)
    {
        _calls.Clear();
        run.Bus.Invoke(type);
        return [.. _calls];
    }

    /// <summary>
    /// Does not clear any record, so calls pile up over several rounds unless the test clears them
    /// itself.
    /// </summary>
    private static void RaiseAll(BusRun run, GlobalEventType[] members)
    {
        foreach (var member in members)
        {
            run.Bus.Invoke(member);
        }
    }
}
