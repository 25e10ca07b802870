namespace Skyherd.Engine.Events;

/// <summary>
/// The entries of a designer-bound event list (<see cref="EventList"/>, <see cref="EventList{T}"/>): calls of
/// public instance methods on engine objects, run in list order by <c>Invoke</c>. Data files write a list as
/// <c>[{ "target": { "ref": "Path/Obj" }, "component": "Full.Type", "method": "Play", "argument": 3 }]</c>
/// ("component" and "argument" optional; the argument is a bool, number, string, reference or null); a method that
/// does not exist for the entry's target and argument is an error of the file. Copies of an object redirect the
/// entries' targets into the copy.
/// </summary>
public abstract class EventListBase
{
    [Serialized]
    private List<EventEntry> _entries = [];

    private protected EventListBase()
    {
    }

    /// <summary>The entries, in calling order.</summary>
    public IReadOnlyList<EventEntry> Entries => _entries;

    public int Count => _entries.Count;

    /// <summary>The value type handed to entries that take the invoked value, or null.</summary>
    private protected abstract Type? ValueType { get; }

    /// <summary>Adds a call of <paramref name="method"/> without a fixed argument.</summary>
    /// <exception cref="ArgumentException">The target has no such bindable method.</exception>
    public void Add(EngineObject target, string method) => Add(target, method, EventArgumentKind.None, null);

    /// <summary>Adds a call of <paramref name="method"/> with a fixed argument.</summary>
    public void Add(EngineObject target, string method, bool argument) => Add(target, method, EventArgumentKind.Bool, argument);

    /// <inheritdoc cref="Add(EngineObject, string, bool)"/>
    public void Add(EngineObject target, string method, int argument) => Add(target, method, EventArgumentKind.Int, argument);

    /// <inheritdoc cref="Add(EngineObject, string, bool)"/>
    public void Add(EngineObject target, string method, float argument) => Add(target, method, EventArgumentKind.Float, argument);

    /// <inheritdoc cref="Add(EngineObject, string, bool)"/>
    public void Add(EngineObject target, string method, string? argument) => Add(target, method, EventArgumentKind.String, argument);

    /// <inheritdoc cref="Add(EngineObject, string, bool)"/>
    public void Add(EngineObject target, string method, EngineObject? argument) => Add(target, method, EventArgumentKind.Object, argument);

    /// <summary>
    /// Resolves every entry's method now (as the first <c>Invoke</c> would otherwise do), so that the first call
    /// in play allocates nothing. An entry that cannot be resolved reports it when invoked, as before.
    /// </summary>
    public void Prepare()
    {
        foreach (var entry in _entries)
        {
            entry.Bind(ValueType);
        }
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Adds an entry made by the content reader, which has checked it.</summary>
    internal void AddChecked(EventEntry entry) => _entries.Add(entry);

    /// <summary>
    /// Calls every entry in order. Entries added meanwhile wait for the next call. An entry whose target is none
    /// or destroyed is skipped; one whose method cannot be found logs an error (once) and one whose method throws
    /// logs the exception; the other entries run and nothing reaches the caller.
    /// </summary>
    private protected void InvokeAll(object? value)
    {
        var count = _entries.Count;
        for (var i = 0; i < count && i < _entries.Count; i++)
        {
            _entries[i].Invoke(ValueType, value, i);
        }
    }

    private void Add(EngineObject target, string method, EventArgumentKind kind, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        var entry = new EventEntry(target, method, kind, argument);
        if (entry.Bind(ValueType) is { } problem)
        {
            throw new ArgumentException(problem, nameof(method));
        }

        _entries.Add(entry);
    }
}
