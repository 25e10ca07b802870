using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Skyherd.Engine.Flow;

namespace Kestrix.Interface;

/// <summary>
/// The flow's <c>GlobalEvent</c> trigger kind (value 5): a view node follows such a connection when the connection's
/// global event is raised on the bus. Each view node gets a <see cref="ViewNodeGlobalEventHandler"/> that listens
/// exactly while the node is activated.
/// </summary>
public sealed class GlobalEventTrigger : FlowTriggerExtension
{
    /// <summary>The trigger kind's value.</summary>
    public const FlowTriggerKind GlobalEvent = (FlowTriggerKind)5;

    private readonly ConditionalWeakTable<FlowViewNode, ViewNodeGlobalEventHandler> _handlers = [];

    private GlobalEventTrigger()
    {
    }

    /// <summary>The registered instance.</summary>
    public static GlobalEventTrigger Instance { get; } = new();

    public override string Name => "GlobalEvent";

    public override FlowTriggerKind Kind => GlobalEvent;

    public override Type? ConnectionValueType => typeof(GlobalEventConnectionValue);

    /// <summary>The handler of <paramref name="node"/>, made on first use.</summary>
    public ViewNodeGlobalEventHandler HandlerOf(FlowViewNode node) => _handlers.GetValue(node, static n => new ViewNodeGlobalEventHandler(n));

    public override void OnNodeActivated(FlowViewNode node) => HandlerOf(node).AddListener();

    public override void OnNodeDeactivated(FlowViewNode node)
    {
        if (_handlers.TryGetValue(node, out var handler))
        {
            handler.RemoveListener();
        }
    }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Adds the game's trigger kind to the engine's flow before any flow file is read.")]
    internal static void Register() => FlowTriggerExtensions.Register(Instance);
}
