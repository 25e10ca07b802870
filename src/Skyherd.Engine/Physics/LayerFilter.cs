using Jitter2.Collision;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The broad-phase filter: triggers never make contacts (their overlaps are found by the world's own query after
/// each step), and layers that ignore each other never meet. Runs on Jitter's worker threads during a step, so
/// it only reads values that change between steps.
/// </summary>
internal sealed class LayerFilter(PhysicsSettings settings) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        return !a.IsTrigger && !b.IsTrigger && settings.LayersCollide(a.Layer, b.Layer);
    }
}
