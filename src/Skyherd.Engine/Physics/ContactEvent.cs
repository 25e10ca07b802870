namespace Skyherd.Engine.Physics;

/// <summary>One change of a step, kept in the delivery snapshot.</summary>
internal readonly struct ContactEvent(ContactEventKind kind, ContactPair pair)
{
    public ContactEventKind Kind { get; } = kind;

    public ContactPair Pair { get; } = pair;
}
