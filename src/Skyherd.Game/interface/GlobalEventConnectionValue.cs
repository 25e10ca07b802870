using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine.Flow;

namespace Kestrix.Interface;

/// <summary>A flow connection value with the global event a <c>GlobalEvent</c> connection waits for; a reset leaves it as it is.</summary>
public sealed class GlobalEventConnectionValue : FlowConnectionValue
{
    public GlobalEventType GlobalEvent = GlobalEventType.None;
}
