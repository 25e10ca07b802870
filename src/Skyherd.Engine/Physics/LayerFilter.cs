using Jitter2;
using Jitter2.Collision;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The broad-phase filter: triggers never make contacts (their overlaps are found by the world's own query after
/// each step), and layers that ignore each other never meet. Pairs of round shapes get their contacts here, in
/// closed form (<see cref="RoundContacts"/>), and are then kept from Jitter's general narrow phase. Runs on
/// Jitter's worker threads during a step, so it only reads values that change between steps.
/// </summary>
internal sealed class LayerFilter(PhysicsSettings settings, World world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        if (a.IsTrigger || b.IsTrigger || !settings.LayersCollide(a.Layer, b.Layer))
        {
            return false;
        }

        return !RoundContacts.TryHandle(world, a, b, settings.Multithreaded);
    }
}
