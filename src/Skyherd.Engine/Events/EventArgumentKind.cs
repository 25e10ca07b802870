namespace Skyherd.Engine.Events;

/// <summary>The fixed argument an <see cref="EventEntry"/> passes to its method.</summary>
public enum EventArgumentKind
{
    /// <summary>No fixed argument: a method without parameters, or, in an <see cref="EventList{T}"/>, one taking the invoked value.</summary>
    None,
    Bool,
    Int,
    Float,
    String,

    /// <summary>A reference to an engine object (scene object, component, transform or asset), or none.</summary>
    Object,
}
