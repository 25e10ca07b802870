/*
 * Reflects over a component class for its call order and overridden per-frame steps; Of caches the
 * result by type, so further components of that class skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyherd.Engine;

/// <summary>What the loop needs to know about a component type: its call order and which per-frame steps it overrides.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasAfterFrame = Overrides(type, nameof(Component.OnAfterFrame));
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
    }

    public int Order { get; }

    public bool HasFrame { get; }

    public bool HasAfterFrame { get; }

    public bool HasPhysicsStep { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but all get the one stored.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A step hidden with "new" is its own base definition and fails the first test; an
        // override inherited from an intermediate class passes both.
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
