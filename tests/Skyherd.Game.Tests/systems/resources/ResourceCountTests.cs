/*
 * Checks what each change to a resource does to its count, its stored value, its subscribers and
 * the error log, using Coins as the example. A table drives the single operations, while two
 * further tests cover the subscription list and a callback that throws. CountRecorder objects
 * write into one shared list, so the order of calls across subscribers can be compared directly.
 */
using Kestrix.Systems.Resources;
using Skyherd.Engine.Storage;

namespace Skyherd.Game.Tests.Systems.Resources;

[Collection("Engine")]
public sealed class ResourceCountTests
{
    private const string AddError = "[ResourceSystem] [Resource_Coins] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса.";
    private const string TakeError = "[ResourceSystem] [Resource_Coins] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса.";

    /// <summary>
    /// An empty array means no callback runs, and null means no error line. Adding 0 still
    /// notifies, while a sum beyond int.MaxValue is dropped silently. A successful Take notifies
    /// twice with the new count; taking 5 from 3 changes nothing but notifies once with 3.
    /// </summary>
    public static TheoryData<int, string, int, int, int[], string?> Changes => new()
    {
        // Count before, operation, amount: count after, counts the callbacks hear, error line.
        { 3, "Add", 4, 7, [7], null },
        { 3, "Add", 0, 3, [3], null },
        { 3, "Add", -1, 3, [], AddError },
        { int.MaxValue, "Add", 1, int.MaxValue, [], null },
        { 2, "Add", int.MaxValue, 2, [], null },
        { 3, "Take", 1, 2, [2, 2], null },
        { 3, "Take", 3, 0, [0, 0], null },
        { 3, "Take", 5, 3, [3], null },
        { 3, "Take", -1, 3, [], TakeError },
        { 3, "Set", 8, 8, [8], null },
        { 3, "Set", -5, 0, [0], null },
        { 3, "Clear", 0, 0, [0], null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_count_the_store_and_the_callbacks(int before, string operation, int amount, int after, int[] heard, string? error)
    {
        using var game = new ResourcesGame();
        var system = game.System;
        // Set before the subscription, so the starting count does not show up among the recorded
        // calls.
        system.SetResource<Coins>(before);
        var calls = new List<string>();
        system.SubscribeResourceChange<Coins>(new CountRecorder("c", calls).Hear);

        switch (operation)
        {
            case "Add": system.AddResource<Coins>(amount); break;
            case "Take": system.TakeResource<Coins>(amount); break;
            case "Set": system.SetResource<Coins>(amount); break;
            // Clear belongs to the resource itself, so it is called on the one Coins object in the
            // system's list.
            default: system.resources!.OfType<Coins>().Single().Clear(); break;
        }

        Assert.Equal(after, system.GetResourceCount<Coins>());
        Assert.Equal(heard.Select(c => "c " + c), calls);
        Assert.Equal(after, game.StoredOnDisk("Resource_Coins"));
        Assert.Equal(error is null ? [] : [error], game.Errors);
    }

    [Fact]
    public void A_callback_runs_once_per_subscription_and_unsubscribing_removes_its_last_occurrence()
    {
        using var game = new ResourcesGame();
        var system = game.System;
        var calls = new List<string>();
        var a = new CountRecorder("a", calls);
        var b = new CountRecorder("b", calls);

        system.SubscribeResourceChange<Coins>(a.Hear);
        system.SubscribeResourceChange<Coins>(b.Hear);
        system.SubscribeResourceChange<Coins>(a.Hear);
        Assert.Empty(calls);

        system.AddResource<Coins>(1);
        Assert.Equal(["a 1", "b 1", "a 1"], calls);

        // A callback made afresh for the same method and object is the same callback.
        calls.Clear();
        // Delegates are equal when target and method are equal, so this matches. From a, b, a the
        // last a goes, leaving a before b; removing the first would give b before a.
        system.UnsubscribeResourceChange<Coins>(new Action<int>(a.Hear));
        system.AddResource<Coins>(1);
        Assert.Equal(["a 2", "b 2"], calls);

        calls.Clear();
        // Same name but another object, so this removes nothing. The second removal of b below
        // also finds no match and must pass quietly.
        system.UnsubscribeResourceChange<Coins>(new CountRecorder("a", calls).Hear);
        system.UnsubscribeResourceChange<Coins>(b.Hear);
        system.UnsubscribeResourceChange<Coins>(b.Hear);
        system.AddResource<Coins>(1);
        Assert.Equal(["a 3"], calls);
    }

    [Fact]
    public void A_throwing_callback_stops_the_later_ones_and_reaches_the_caller_with_the_new_count_stored()
    {
        using var game = new ResourcesGame();
        var system = game.System;
        var calls = new List<string>();
        system.SubscribeResourceChange<Coins>(new CountRecorder("first", calls).Hear);
        system.SubscribeResourceChange<Coins>(new CountRecorder("broken", calls).Throw);
        system.SubscribeResourceChange<Coins>(new CountRecorder("last", calls).Hear);

        // The exception passes through AddResource to the caller, and "last" never hears the
        // change.
        var error = Assert.Throws<InvalidOperationException>(() => system.AddResource<Coins>(5));

        Assert.Equal("broken failed at 5", error.Message);
        Assert.Equal(["first 5", "broken 5"], calls);
        Assert.Equal(5, system.GetResourceCount<Coins>());
        // The failed callback does not undo the change: the count, the preferences and the file
        // all hold 5.
        Assert.Equal(5, Prefs.GetInt("Resource_Coins", -1));
        Assert.Equal(5, game.StoredOnDisk("Resource_Coins"));
    }
}
