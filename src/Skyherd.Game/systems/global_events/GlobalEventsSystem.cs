using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrix.Systems.Debugging;
using Skyherd.Engine.Tasks;

namespace Kestrix.Systems.GlobalEvents;

/// <summary>
/// The game's event bus: parameterless callbacks subscribed per <see cref="GlobalEventType"/>, called synchronously
/// in subscription order when the event is raised. Every member is present from the end of the table fill in
/// <see cref="InitializeAsync"/> for the rest of the system's life; before that, and for a value that is not a
/// member, <see cref="Subscribe"/>, <see cref="Unsubscribe"/> and <see cref="Invoke"/> throw
/// <see cref="KeyNotFoundException"/>. Main thread only, no locking.
/// </summary>
public sealed class GlobalEventsSystem : KestrixSystem<GlobalEventsSystem>
{
    // The members in ascending order of their unsigned values (the order Enum.GetValues gives).
    private static readonly GlobalEventType[] Members = Enum.GetValues<GlobalEventType>();

    // Each list starts with one shared callback that does nothing; arrays are never changed once published, so
    // one array can serve every member.
    private static readonly Action[] InitialList = [static () => { }];

    // The lists are immutable arrays replaced on every Subscribe and Unsubscribe: Invoke walks the array that stood
    // when it began without copying it, and changes made by the callbacks only reach later raises.
    private readonly Dictionary<GlobalEventType, Action[]> _events = [];

    /// <summary>
    /// Builds the event table on a background worker, comes back to the main thread on the next frame, publishes the
    /// table there (the worker never touches what the main thread can reach), then writes the base's initialised line.
    /// A second call fails with <see cref="ArgumentException"/> when it publishes.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await GameTask.SwitchToBackground();
        var table = new Dictionary<GlobalEventType, Action[]>(Members.Length);
        foreach (var member in Members)
        {
            table.Add(member, InitialList);
        }

        await GameTask.SwitchToMainThread();
        foreach (var (member, list) in table)
        {
            // Add, not the indexer: a member already present means a second initialisation, which is an error.
            _events.Add(member, list);
        }

        await base.InitializeAsync();
    }

    /// <summary>
    /// Callbacks subscribed now, over every event (a subscription to all counts once per member); a soak watches it
    /// stay flat, since every subscriber must unsubscribe when it goes.
    /// </summary>
    public int SubscriptionCount
    {
        get
        {
            var count = 0;
            foreach (var list in _events.Values)
            {
                foreach (var callback in list)
                {
                    if (!ReferenceEquals(callback, InitialList[0]))
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }

    /// <summary>Appends <paramref name="callback"/> to the event's list; a callback added twice runs twice.</summary>
    public void Subscribe(GlobalEventType type, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log($"GlobalEventsSystem - Subscribe ({type})", false);
        }

        ref var list = ref ListOf(type);
        list = [.. list, callback];
    }

    /// <summary>
    /// Removes the last entry equal to <paramref name="callback"/> (the same operation on the same object) from the
    /// event's list; does nothing when there is none.
    /// </summary>
    public void Unsubscribe(GlobalEventType type, Action callback)
    {
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log($"GlobalEventsSystem - Unsubscribe ({type})", false);
        }

        ref var list = ref ListOf(type);
        var index = Array.LastIndexOf(list, callback);
        if (index >= 0)
        {
            list = Without(list, index);
        }
    }

    /// <summary>
    /// Raises the event: calls the callbacks subscribed when the call began, in subscription order, before returning.
    /// A callback that throws stops the rest, and the exception reaches the caller. Allocates nothing while the
    /// framework messages are off.
    /// </summary>
    public void Invoke(GlobalEventType type)
    {
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log($"GlobalEventsSystem - Invoke Global Event ({type})", false);
        }

        var list = ListOf(type);
        foreach (var callback in list)
        {
            callback();
        }
    }

    /// <summary>
    /// Appends to every member's list a callback that calls <paramref name="callback"/> with that member. Those
    /// bound callbacks cannot be removed with <see cref="Unsubscribe"/>; <see cref="UnsubscribeFromAll"/> withdraws
    /// them together.
    /// </summary>
    public void SubscribeToAll(Action<GlobalEventType> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log("GlobalEventsSystem - Subscribe to all", false);
        }

        foreach (var member in Members)
        {
            ref var list = ref ListOf(member);
            list = [.. list, new BoundCallback(callback, member).Call];
        }
    }

    /// <summary>
    /// Withdraws one <see cref="SubscribeToAll"/> of <paramref name="callback"/> (compared like delegates): from every
    /// member's list it removes the last callback bound to it by <see cref="SubscribeToAll"/>. A callback subscribed
    /// to all twice needs two calls; one never subscribed to all changes nothing.
    /// </summary>
    public void UnsubscribeFromAll(Action<GlobalEventType> callback)
    {
        if (DebugSystem.EnableKestrixMessages)
        {
            DebugSystem.Log("GlobalEventsSystem - Unsubscribe from all", false);
        }

        foreach (var member in Members)
        {
            ref var list = ref ListOf(member);
            for (var i = list.Length - 1; i >= 0; i--)
            {
                if (list[i].Target is BoundCallback bound && bound.Type == member && bound.Callback.Equals(callback))
                {
                    list = Without(list, i);
                    break;
                }
            }
        }
    }

    /// <summary>Empties every member's list; the members stay present, so later subscriptions work.</summary>
    public void ClearAllEvents()
    {
        foreach (var member in Members)
        {
            ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(_events, member);
            if (!Unsafe.IsNullRef(ref list))
            {
                list = [];
            }
        }
    }

    /// <summary>Drops every subscription: the callbacks' objects are not kept alive by a dead bus.</summary>
    protected override void OnDestroyed() => ClearAllEvents();

    private static Action[] Without(Action[] list, int index)
    {
        var result = new Action[list.Length - 1];
        Array.Copy(list, result, index);
        Array.Copy(list, index + 1, result, index, list.Length - index - 1);
        return result;
    }

    private ref Action[] ListOf(GlobalEventType type)
    {
        ref var list = ref CollectionsMarshal.GetValueRefOrNullRef(_events, type);
        if (Unsafe.IsNullRef(ref list))
        {
            throw new KeyNotFoundException(
                $"GlobalEventsSystem - The event {type} is not in the table: the bus is used before its initialisation, or the value is not a member.");
        }

        return ref list!;
    }

    // The callback SubscribeToAll places in one member's list: calls the given callback with that member.
    private sealed class BoundCallback(Action<GlobalEventType> callback, GlobalEventType type)
    {
        public Action<GlobalEventType> Callback { get; } = callback;

        public GlobalEventType Type { get; } = type;

        public void Call() => Callback(Type);
    }
}
