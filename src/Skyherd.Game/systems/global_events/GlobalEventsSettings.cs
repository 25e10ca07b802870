using Kestrix.Systems;

/// <summary>
/// The designer's list of global events, which <see cref="Kestrix.Systems.GlobalEvents.GlobalEventType"/> carries.
/// Only the designer tooling reads it; the running game never does.
/// </summary>
public sealed class GlobalEventsSettings : KestrixSystemSettings<GlobalEventsSettings>
{
    // The events the framework itself raises: Save() puts them back if the designer removed them.
    private const string ProgressLevelChangedName = "ProgressLevelChanged";
    private const string XPChangedName = "XPChanged";

    /// <summary>The list of global events.</summary>
    public List<GlobalEventElement> events = [new(ProgressLevelChangedName), new(XPChangedName)];

    /// <inheritdoc />
    public override bool ValidateAll => valueChanged && ValidateStrings(events) && ValidateDuplicate(events);

    /// <summary>True when every element's name is well formed (see <see cref="KestrixSystemSettings{T}.ValidateStringsBase"/>).</summary>
    public bool ValidateStrings(List<GlobalEventElement> list) => ValidateStringsBase(list, static e => e?.name);

    /// <summary>True when no two elements share a name (see <see cref="KestrixSystemSettings{T}.ValidateDuplicateBase"/>).</summary>
    public bool ValidateDuplicate(List<GlobalEventElement> list) => ValidateDuplicateBase(list, static e => e?.name);

    /// <summary>Appends ProgressLevelChanged, then XPChanged, when no element carries that exact name; then saves.</summary>
    public override void Save()
    {
        AddIfMissing(ProgressLevelChangedName);
        AddIfMissing(XPChangedName);
        base.Save();
    }

    private void AddIfMissing(string eventName)
    {
        foreach (var element in events)
        {
            if (string.Equals(element?.name, eventName, StringComparison.Ordinal))
            {
                return;
            }
        }

        events.Add(new GlobalEventElement(eventName));
    }
}
