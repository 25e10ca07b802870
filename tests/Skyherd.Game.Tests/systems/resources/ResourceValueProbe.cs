using Kestrix.Systems.Resources;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.Systems.Resources;

/// <summary>A component holding designer-set resource amounts, as the rewards and the counters hold them.</summary>
public sealed class ResourceValueProbe : Component
{
    public ResourceValue reward = new();

    public List<ResourceValue> more = [];
}
