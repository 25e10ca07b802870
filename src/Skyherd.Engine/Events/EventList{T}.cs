namespace Skyherd.Engine.Events;

/// <summary>
/// A designer-bound event list invoked with a value: entries without a fixed argument call a method taking a
/// <typeparamref name="T"/> with the value (or, when the target has none, a method without parameters); entries
/// with a fixed argument pass that instead. A value of a value type is boxed once per call.
/// </summary>
[Serializable]
public sealed class EventList<T> : EventListBase
{
    private protected override Type? ValueType => typeof(T);

    /// <summary>Calls every entry, in order, with <paramref name="value"/>; never throws (failures are logged).</summary>
    public void Invoke(T value) => InvokeAll(value);
}
