namespace Skyherd.Engine.Events;

/// <summary>
/// A designer-bound event list whose entries take no argument or a fixed one (see <see cref="EventListBase"/>).
/// A field of this type is designer data; give it an empty list in code (<c>public EventList OnHit = new();</c>).
/// </summary>
[Serializable]
public sealed class EventList : EventListBase
{
    private protected override Type? ValueType => null;

    /// <summary>Calls every entry, in order; never throws (failures are logged).</summary>
    public void Invoke() => InvokeAll(null);
}
