using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

/// <summary>
/// Contacts between round shapes (spheres and capsules) in closed form. A sphere is a point and a capsule a segment
/// with a radius around it, so the closest points of the two core segments give the normal, the depth and the
/// contact points directly. Jitter's general test (MPR, then EPA once two shapes sink more than 0.02 into each
/// other) iterates towards the curved surfaces instead and costs tens of microseconds for every deep pair, which
/// is what a crowd of animals pressed together or into the beam is made of.
/// </summary>
internal static class RoundContacts
{
    /// <summary>Two capsules closer to parallel than this (cosine of the angle between them) touch along a line: two points.</summary>
    private const float ParallelCosine = 0.95f;

    /// <summary>Contact points closer than this along the first capsule are one point (Jitter merges them anyway).</summary>
    private const float MinPointSpacing = 0.02f;

    /// <summary>
    /// Finds the contacts of a pair Jitter's broad phase offers when both shapes are round and registers them with
    /// the world the way Jitter's own narrow phase does (shape with the smaller id first, no contacts unless a
    /// dynamic body takes part and one of the bodies is awake). Returns false, doing nothing, when either shape is
    /// of another kind: the caller leaves that pair to Jitter. With <paramref name="concurrent"/> (a step on
    /// Jitter's worker threads) the contacts go through Jitter's locking registration; without, straight into the
    /// pair's contact data, since nothing else runs during the call.
    /// </summary>
    public static bool TryHandle(World world, RigidBodyShape a, RigidBodyShape b, bool concurrent)
    {
        if (!TryGetLocal(a, out var localA) || !TryGetLocal(b, out var localB))
        {
            return false;
        }

        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            (localA, localB) = (localB, localA);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive)
            || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
        {
            return true;
        }

        var roundA = localA.Place(dataA.Position.ToNumerics(), dataA.Orientation.ToNumerics());
        var roundB = localB.Place(dataB.Position.ToNumerics(), dataB.Orientation.ToNumerics());
        if (!Collide(roundA, roundB, out var manifold))
        {
            return true;
        }

        world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, bodyA, bodyB, out var arbiter);
        var normal = manifold.Normal.ToJitter();
        if (concurrent)
        {
            world.RegisterContact(arbiter, manifold.PointA0.ToJitter(), manifold.PointB0.ToJitter(), normal);
            if (manifold.Count == 2)
            {
                world.RegisterContact(arbiter, manifold.PointA1.ToJitter(), manifold.PointB1.ToJitter(), normal);
            }

            return true;
        }

        // What Jitter's registration does, without its locks: the arbiter lock is a monitor on an object whose
        // header already holds a hash code (arbiters live in hash sets), so every entry takes the slow path.
        ref var contact = ref arbiter.Handle.Data;
        if (!world.PersistentContactManifold)
        {
            contact.UsageMask = 0;
        }

        contact.ResetMode();
        contact.AddContact(manifold.PointA0.ToJitter(), manifold.PointB0.ToJitter(), normal);
        if (manifold.Count == 2)
        {
            contact.AddContact(manifold.PointA1.ToJitter(), manifold.PointB1.ToJitter(), normal);
        }

        return true;
    }

    /// <summary>
    /// The contacts of two round shapes in world space: none when they do not overlap, else one point (two where
    /// capsules lie along each other), with the normal pointing from <paramref name="a"/> towards <paramref name="b"/>
    /// and each point on the surface of its own shape.
    /// </summary>
    public static bool Collide(in Round a, in Round b, out RoundManifold manifold)
    {
        manifold = default;
        ClosestPoints(a.Start, a.End, b.Start, b.End, out var onA, out var onB);
        var reach = a.Radius + b.Radius;
        var delta = onB - onA;
        var distanceSquared = delta.LengthSquared();

        // Not finite (a body given a NaN or infinite pose): no contact rather than a NaN impulse for the solver.
        if (!(distanceSquared < reach * reach))
        {
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        var normal = distance > 1e-6f ? delta / distance : FallbackNormal(a, b);
        manifold.Normal = normal;
        manifold.Depth = reach - distance;
        manifold.Count = 1;
        manifold.PointA0 = onA + (normal * a.Radius);
        manifold.PointB0 = onB - (normal * b.Radius);
        TryLineContact(a, b, normal, ref manifold);
        return true;
    }

    /// <summary>Whether two round shapes in world space overlap (touching counts as apart).</summary>
    public static bool Overlap(in Round a, in Round b)
    {
        ClosestPoints(a.Start, a.End, b.Start, b.End, out var onA, out var onB);
        var reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(onA, onB) < reach * reach;
    }

    /// <summary>
    /// Closest points of segments [p0, p1] and [q0, q1] (either may be a single point). Where the segments are
    /// parallel any closest pair is correct; the one taken starts at the overlap nearest <paramref name="p0"/>.
    /// </summary>
    public static void ClosestPoints(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        const float Epsilon = 1e-12f;
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                s = denominator > Epsilon * a * e ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        onP = p0 + (d1 * s);
        onQ = q0 + (d2 * t);
    }

    /// <summary>
    /// Capsules lying along each other touch along a line: one contact point would let them roll about it, so the
    /// two ends of the overlap become the contacts (each end of one core projected onto the other, kept where the
    /// pair lies along the normal and within reach).
    /// </summary>
    private static void TryLineContact(in Round a, in Round b, Vector3 normal, ref RoundManifold manifold)
    {
        var axisA = a.End - a.Start;
        var axisB = b.End - b.Start;
        var lengthA = axisA.Length();
        var lengthB = axisB.Length();
        if (lengthA < MinPointSpacing || lengthB < MinPointSpacing
            || MathF.Abs(Vector3.Dot(axisA, axisB)) < ParallelCosine * lengthA * lengthB)
        {
            return;
        }

        var directionA = axisA / lengthA;
        var reach = a.Radius + b.Radius;
        var lateralLimit = 0.25f * MathF.Min(a.Radius, b.Radius);
        var found = 0;
        float lowAlong = 0f;
        float highAlong = 0f;
        Vector3 lowA = default, lowB = default, highA = default, highB = default;
        for (var i = 0; i < 4; i++)
        {
            Vector3 onA;
            Vector3 onB;
            if (i < 2)
            {
                onA = i == 0 ? a.Start : a.End;
                onB = ClosestOnSegment(b.Start, b.End, onA);
            }
            else
            {
                onB = i == 2 ? b.Start : b.End;
                onA = ClosestOnSegment(a.Start, a.End, onB);
            }

            var gapVector = onB - onA;
            var gap = Vector3.Dot(gapVector, normal);
            var lateral = gapVector - (normal * gap);
            if (gap >= reach || lateral.LengthSquared() > lateralLimit * lateralLimit)
            {
                continue;
            }

            var along = Vector3.Dot(onA - a.Start, directionA);
            if (found == 0 || along < lowAlong)
            {
                lowAlong = along;
                lowA = onA;
                lowB = onB;
            }

            if (found == 0 || along > highAlong)
            {
                highAlong = along;
                highA = onA;
                highB = onB;
            }

            found++;
        }

        if (found < 2 || highAlong - lowAlong < MinPointSpacing)
        {
            return;
        }

        manifold.Count = 2;
        manifold.PointA0 = lowA + (normal * a.Radius);
        manifold.PointB0 = lowB - (normal * b.Radius);
        manifold.PointA1 = highA + (normal * a.Radius);
        manifold.PointB1 = highB - (normal * b.Radius);
    }

    private static Vector3 ClosestOnSegment(Vector3 start, Vector3 end, Vector3 point)
    {
        var axis = end - start;
        var lengthSquared = axis.LengthSquared();
        if (lengthSquared <= 1e-12f)
        {
            return start;
        }

        var t = Math.Clamp(Vector3.Dot(point - start, axis) / lengthSquared, 0f, 1f);
        return start + (axis * t);
    }

    /// <summary>The cores cross: push apart along the line between the shapes' middles, else across the first core.</summary>
    private static Vector3 FallbackNormal(in Round a, in Round b)
    {
        var between = ((b.Start + b.End) - (a.Start + a.End)) * 0.5f;
        if (between.LengthSquared() > 1e-12f)
        {
            return Vector3.Normalize(between);
        }

        var axis = a.End - a.Start;
        if (axis.LengthSquared() <= 1e-12f)
        {
            axis = b.End - b.Start;
        }

        var across = Vector3.Cross(axis, Vector3.UnitX);
        if (across.LengthSquared() <= 1e-12f)
        {
            across = Vector3.Cross(axis, Vector3.UnitY);
        }

        return across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) : Vector3.UnitY;
    }

    /// <summary>A sphere or capsule (bare, or placed in its body by a transformed shape) in its body's frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetLocal(RigidBodyShape shape, out LocalRound local)
    {
        var center = Vector3.Zero;
        var axis = Vector3.UnitY;
        var inner = shape;
        if (shape is TransformedShape transformed)
        {
            inner = transformed.OriginalShape;
            center = transformed.Translation.ToNumerics();
            axis = JVector.Transform(JVector.UnitY, transformed.Transformation).ToNumerics();
        }

        switch (inner)
        {
            case SphereShape sphere:
                local = new LocalRound(center, Vector3.Zero, sphere.Radius);
                return true;
            case CapsuleShape capsule:
                local = new LocalRound(center, axis * (capsule.Length * 0.5f), capsule.Radius);
                return true;
            default:
                local = default;
                return false;
        }
    }
}

/// <summary>A round shape in world space: the segment its surface keeps <see cref="Radius"/> from (both ends equal for a sphere).</summary>
internal readonly record struct Round(Vector3 Start, Vector3 End, float Radius);

/// <summary>A round shape in its body's frame: the middle of its core, half the core, and its radius.</summary>
internal readonly record struct LocalRound(Vector3 Center, Vector3 HalfAxis, float Radius)
{
    public Round Place(Vector3 position, Quaternion orientation)
    {
        var center = position + Vector3.Transform(Center, orientation);
        var half = Vector3.Transform(HalfAxis, orientation);
        return new Round(center - half, center + half, Radius);
    }
}

/// <summary>One or two contact points of a round pair, sharing a normal from the first shape towards the second.</summary>
internal struct RoundManifold
{
    public int Count;
    public Vector3 Normal;
    public float Depth;
    public Vector3 PointA0;
    public Vector3 PointB0;
    public Vector3 PointA1;
    public Vector3 PointB1;
}
