namespace Skyherd.Engine;

/// <summary>
/// Places a component type in the engine's call order: within every phase (creation, first frame, physics step,
/// every frame, after every frame) lower orders run first; the default is 0. Components of equal order run in the
/// order they were registered. Inherited by subclasses unless they declare their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
