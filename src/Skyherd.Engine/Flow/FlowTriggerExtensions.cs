using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Flow;

/// <summary>
/// The registered <see cref="FlowTriggerExtension"/>s. Register at startup, before flow files are read; the names
/// and values must not clash with the engine's kinds or with each other. A registration lasts for the process
/// (extensions hold no run state of their own beyond what their listeners keep).
/// </summary>
public static class FlowTriggerExtensions
{
    private static readonly List<FlowTriggerExtension> Registered = [];
    private static Type _connectionValueType = typeof(FlowConnectionValue);

    /// <summary>The type connection values are made as: the latest extension's, or <see cref="FlowConnectionValue"/>.</summary>
    public static Type ConnectionValueType => _connectionValueType;

    /// <summary>Adds an extension; registering the same instance twice does nothing.</summary>
    public static void Register(FlowTriggerExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        lock (Registered)
        {
            if (Registered.Contains(extension))
            {
                return;
            }

            if ((int)extension.Kind < 5 || Enum.IsDefined(extension.Kind) || Find(extension.Name) is not null || Find(extension.Kind) is not null
                || Enum.TryParse<FlowTriggerKind>(extension.Name, out _))
            {
                throw new ArgumentException($"The trigger kind {extension.Name} = {(int)extension.Kind} clashes with a kind already known.", nameof(extension));
            }

            if (extension.ConnectionValueType is { } type)
            {
                if (!_connectionValueType.IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    throw new ArgumentException($"{type.Name} must derive from {_connectionValueType.Name} and have a parameterless constructor.", nameof(extension));
                }

                _connectionValueType = type;
            }

            Registered.Add(extension);
        }
    }

    /// <summary>The extension named <paramref name="name"/>, or null.</summary>
    public static FlowTriggerExtension? Find(string name)
    {
        lock (Registered)
        {
            foreach (var extension in Registered)
            {
                if (string.Equals(extension.Name, name, StringComparison.Ordinal))
                {
                    return extension;
                }
            }
        }

        return null;
    }

    /// <summary>The extension of kind <paramref name="kind"/>, or null.</summary>
    public static FlowTriggerExtension? Find(FlowTriggerKind kind)
    {
        lock (Registered)
        {
            foreach (var extension in Registered)
            {
                if (extension.Kind == kind)
                {
                    return extension;
                }
            }
        }

        return null;
    }

    /// <summary>The names designer data may use for a trigger kind.</summary>
    internal static string KnownNames()
    {
        var names = new List<string>(Enum.GetNames<FlowTriggerKind>());
        lock (Registered)
        {
            foreach (var extension in Registered)
            {
                names.Add(extension.Name);
            }
        }

        return string.Join(", ", names);
    }

    internal static void NodeActivated(FlowViewNode node)
    {
        for (var i = 0; i < Registered.Count; i++)
        {
            try
            {
                Registered[i].OnNodeActivated(node);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"The flow trigger {Registered[i].Name} failed on activating {node}");
            }
        }
    }

    internal static void NodeDeactivated(FlowViewNode node)
    {
        for (var i = 0; i < Registered.Count; i++)
        {
            try
            {
                Registered[i].OnNodeDeactivated(node);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"The flow trigger {Registered[i].Name} failed on deactivating {node}");
            }
        }
    }
}
