using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(256);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private bool _queriesWarmed;
    private int _rayLayerMask;
    private bool _rayIncludesTriggers;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer of <paramref name="layerMask"/>
    /// whose shape overlaps the sphere, exactly (not by bounds), ordered by when each collider was first enabled;
    /// returns how many. Sees the world as of the last physics step: colliders enabled or moved since then count
    /// from the next step on, disabled ones no longer count. No allocation once the lists have grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_world is null || !(radius >= 0f))
        {
            return 0;
        }

        var position = center.ToJitter();
        var extent = new JVector(radius);
        var box = new JBoundingBox(position - extent, position + extent);
        _queryCandidates.Clear();
        _world.DynamicTree.Query(_queryCandidates, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape, layerMask, includeTriggers))
            {
                continue;
            }

            // Round shapes in closed form, as trigger overlaps are, so a query and a trigger agree on a grazing pair.
            bool overlaps;
            if (TryPlaceRound(shape, out var round))
            {
                overlaps = RoundContacts.Overlap(new Round(center, center, radius), round);
            }
            else
            {
                ref var body = ref shape.Owner.Body.Data;
                overlaps = NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, position, body.Position);
            }

            if (overlaps)
            {
                results.Add(shape.Collider);
            }
        }

        _queryCandidates.Clear();
        SortById(results);
        return results.Count;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) up to
    /// <paramref name="maxDistance"/> and reports the nearest collider on a layer of <paramref name="layerMask"/>.
    /// A collider that contains the origin is not reported (a ray cast from inside an object sees past it). Sees the
    /// world as of the last physics step, as <see cref="OverlapSphere"/> does.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool includeTriggers = true)
    {
        hit = default;
        var length = direction.Length();
        if (_world is null || !(length > 1e-12f) || !(maxDistance > 0f))
        {
            return false;
        }

        var unit = direction / length;
        _rayLayerMask = layerMask;
        _rayIncludesTriggers = includeTriggers;
        var tree = _world.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJitter(), unit.ToJitter(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (unit * lambda), normal.ToNumerics(), lambda, shape.Collider);
        return true;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy)
        => proxy is ColliderShape shape && Accepts(shape, _rayLayerMask, _rayIncludesTriggers);

    // Jitter reports a ray starting inside a shape as a hit at 0 with no normal.
    private bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    /// <summary>In place, by when each collider was first enabled: few results, so by insertion, allocating nothing.</summary>
    private static void SortById(List<Collider> results)
    {
        for (var i = 1; i < results.Count; i++)
        {
            var item = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Id > item.Id)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = item;
        }
    }

    /// <summary>A shape still in use by its collider (not one left behind until the next step), on a wanted layer.</summary>
    private static bool Accepts(ColliderShape shape, int layerMask, bool includeTriggers)
        => ReferenceEquals(shape.Collider.Shape, shape)
           && !shape.Owner.Removed
           && (layerMask & (1 << shape.Layer)) != 0
           && (includeTriggers || !shape.IsTrigger);
}
