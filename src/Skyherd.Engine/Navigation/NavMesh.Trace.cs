using System.Numerics;

namespace Skyherd.Engine.Navigation;

public sealed partial class NavMesh
{
    // Far enough along a great circle to leave a vertex or an edge it touches, small against any cell.
    private const float Nudge = 1e-5f;

    // The cell edge the last trace stopped at, for the agents' sliding.
    private Vector3 _edgeNormal;

    /// <summary>
    /// Traces the great-circle arc from <paramref name="start"/> to <paramref name="end"/> over the surface: true when
    /// it is blocked, with the first blocked point in <paramref name="hit"/> (its position, the arc travelled and the
    /// direction out of the obstacle that blocks it, tangent to the sphere). A start over a blocked triangle is hit
    /// at once. Arcs are meant to be shorter than a half circle; beyond 135° the trace is split in two.
    /// </summary>
    public bool Raycast(Vector3 start, Vector3 end, out NavMeshHit hit)
    {
        hit = default;
        if (!Direction(start, out var s) || !Direction(end, out var e))
        {
            return false;
        }

        bool blocked;
        Vector3 point;
        float arc;
        Vector3 normal;
        if (Vector3.Dot(s, e) < SplitCosine && Halfway(s, e, out var middle))
        {
            blocked = Trace(s, middle, -1, out point, out arc, out normal, null)
                || (Trace(middle, e, -1, out point, out arc, out normal, null) && AddArc(ref arc, Arc(s, middle)));
        }
        else
        {
            blocked = Trace(s, e, -1, out point, out arc, out normal, null);
        }

        if (!blocked)
        {
            hit.position = Center + (e * Radius);
            hit.distance = Arc(s, e) * Radius;
            return false;
        }

        hit.position = Center + (point * Radius);
        hit.distance = arc * Radius;
        hit.normal = normal;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// A trace between unit directions (shorter than 135°): true when blocked, with the hit as on
    /// <see cref="Raycast"/>, in unit directions and radians, and the plane normal of the cell edge it stopped at
    /// (zero where it stopped at a corner).
    /// </summary>
    internal bool TraceDirections(Vector3 s, Vector3 e, out Vector3 point, out float arc, out Vector3 normal, out Vector3 edge)
    {
        _edgeNormal = Vector3.Zero;
        var blocked = Trace(s, e, -1, out point, out arc, out normal, null);
        edge = _edgeNormal;
        return blocked;
    }

    /// <summary>The walkable unit direction nearest to unit <paramref name="p"/> within <paramref name="maxAngle"/> radians; false when none.</summary>
    internal bool NearestWalkableDirection(Vector3 p, float maxAngle, out Vector3 nearest)
        => NearestWalkable(p, _geometry.Locate(p), -1, maxAngle, out nearest) >= 0;

    private static bool AddArc(ref float arc, float more)
    {
        arc += more;
        return true;
    }

    /// <summary>The unit direction halfway along the arc from <paramref name="a"/> to <paramref name="b"/>; false for opposite points.</summary>
    private static bool Halfway(Vector3 a, Vector3 b, out Vector3 middle)
    {
        var sum = a + b;
        if (sum.LengthSquared() < 1e-8f)
        {
            middle = Vector3.Zero;
            return false;
        }

        middle = Vector3.Normalize(sum);
        return true;
    }

    /// <summary>
    /// Walks the triangles the arc from unit <paramref name="s"/> to unit <paramref name="e"/> crosses. A vertex on the
    /// arc counts as lying on its left, so the arc along an edge belongs to the triangle on its right. True when
    /// blocked: <paramref name="point"/> is where the arc enters the first blocked triangle, <paramref name="arc"/> the
    /// angle travelled to it. The triangles walked are added to <paramref name="record"/>'s corridor when given.
    /// </summary>
    private bool Trace(Vector3 s, Vector3 e, int startTriangle, out Vector3 point, out float arc, out Vector3 normal, NavMeshPath? record)
    {
        point = s;
        arc = 0f;
        normal = Vector3.Zero;
        var t = startTriangle >= 0 ? startTriangle : _geometry.Locate(s);
        var axis = Vector3.Cross(s, e);
        var sine = axis.Length();
        var n = sine > 0f ? axis / sine : Vector3.Zero;
        var forward = Vector3.Cross(n, s);
        var total = MathF.Atan2(sine, Vector3.Dot(s, e));
        if (sine >= 1e-9f && total > Nudge && _geometry.Inside(t, s) < 1e-6f)
        {
            // A start on an edge or a corner (a path's corner often is one) belongs to every triangle there; the
            // arc leaves it through the one holding a point just ahead (and just to the right, the tie rule).
            t = _geometry.Locate(Vector3.Normalize((s * MathF.Cos(Nudge)) + (forward * MathF.Sin(Nudge)) - (n * (0.1f * Nudge))));
        }

        if (_blocked[t])
        {
            normal = DiscNormal(t, s);
            return true;
        }

        Record(record, t);
        if (sine < 1e-9f)
        {
            return false;
        }
        var travelled = 0f;
        var neighbours = _geometry.Neighbours;
        var limit = _geometry.TriangleCount;
        var entry = -1;
        var last = s;
        for (var step = 0; step < limit; step++)
        {
            if (_geometry.Inside(t, e) >= 0f)
            {
                return false;
            }

            // Entered across an edge, the arc leaves across the one other edge whose ends it separates, from its
            // right to its left (counter-clockwise). In the first triangle, or where rounding leaves no such edge,
            // the edge it crosses furthest along is taken: that keeps a corner which only rounding puts on either
            // side of the arc (a start or an end at a vertex) from sending the walk the wrong way.
            var exit = -1;
            if (entry >= 0)
            {
                for (var k = 0; k < 3; k++)
                {
                    if (k != entry && Vector3.Dot(_geometry.Corner(t, k), n) < 0f && Vector3.Dot(_geometry.Corner(t, (k + 1) % 3), n) >= 0f)
                    {
                        exit = k;
                        break;
                    }
                }
            }

            Vector3 exitPoint;
            if (exit >= 0)
            {
                exitPoint = Crossing(t, exit, n);
            }
            else
            {
                // Measured only here: the walk along clear edges needs no angles.
                travelled = MathF.Max(travelled, MathF.Atan2(Vector3.Dot(last, forward), Vector3.Dot(last, s)));
                exit = FurthestCrossing(t, n, s, forward, out exitPoint, out var exitAt);
                if (exit < 0 || exitAt <= travelled + (0.01f * Nudge))
                {
                    // The arc only touches this triangle at a corner or runs along its edge: go on from a point a
                    // little further along and just to the right, which lies in the triangle that owns the arc.
                    var ahead = travelled + Nudge;
                    if (ahead >= total)
                    {
                        return false;
                    }

                    var probe = Vector3.Normalize((s * MathF.Cos(ahead)) + (forward * MathF.Sin(ahead)) - (n * (0.1f * Nudge)));
                    var next = _geometry.Locate(probe);
                    travelled = ahead;
                    last = probe;
                    entry = -1;
                    if (next == t)
                    {
                        continue;
                    }

                    if (_blocked[next])
                    {
                        point = probe;
                        arc = ahead;
                        normal = DiscNormal(next, probe);
                        return true;
                    }

                    t = next;
                    Record(record, t);
                    continue;
                }
            }

            // Past the end: the end lies in this triangle after all (rounding kept the inside test from saying so).
            if (Vector3.Dot(Vector3.Cross(e, exitPoint), n) > 0f)
            {
                return false;
            }

            var across = neighbours[(t * 3) + exit];
            if (_blocked[across])
            {
                _edgeNormal = _geometry.EdgeNormals[(t * 3) + exit];
                point = exitPoint;
                arc = MathF.Max(travelled, MathF.Atan2(Vector3.Dot(exitPoint, forward), Vector3.Dot(exitPoint, s)));
                normal = DiscNormal(across, exitPoint);
                if (normal == Vector3.Zero)
                {
                    // The edge's plane normal points into the walkable side and is tangent along the edge.
                    normal = _edgeNormal;
                }

                return true;
            }

            // The edge just crossed, seen from the triangle across it.
            entry = neighbours[across * 3] == t ? 0 : neighbours[(across * 3) + 1] == t ? 1 : 2;
            last = exitPoint;
            t = across;
            Record(record, t);
        }

        return false;
    }

    /// <summary>Where the great circle of normal <paramref name="n"/> crosses edge <paramref name="k"/> of triangle <paramref name="t"/>.</summary>
    private Vector3 Crossing(int t, int k, Vector3 n)
    {
        var u = _geometry.Corner(t, k);
        var v = _geometry.Corner(t, (k + 1) % 3);
        var crossing = Vector3.Cross(n, _geometry.EdgeNormals[(t * 3) + k]);
        var length = crossing.Length();
        crossing = length > 0f ? crossing / length : u;
        return Vector3.Dot(crossing, u + v) < 0f ? -crossing : crossing;
    }

    /// <summary>Of the edges of <paramref name="t"/> whose ends the great circle separates, the one it crosses furthest along from <paramref name="s"/>; -1 for none.</summary>
    private int FurthestCrossing(int t, Vector3 n, Vector3 s, Vector3 forward, out Vector3 point, out float at)
    {
        var exit = -1;
        at = float.NegativeInfinity;
        point = Vector3.Zero;
        for (var k = 0; k < 3; k++)
        {
            if ((Vector3.Dot(_geometry.Corner(t, k), n) < 0f) == (Vector3.Dot(_geometry.Corner(t, (k + 1) % 3), n) < 0f))
            {
                continue;
            }

            var crossing = Crossing(t, k, n);
            var along = MathF.Atan2(Vector3.Dot(crossing, forward), Vector3.Dot(crossing, s));
            if (along > at)
            {
                at = along;
                exit = k;
                point = crossing;
            }
        }

        return exit;
    }

    /// <summary>The direction at <paramref name="point"/> away from the middle of the obstacle that blocks <paramref name="triangle"/>, tangent to the sphere.</summary>
    private Vector3 DiscNormal(int triangle, Vector3 point)
    {
        var disc = _blockedBy[triangle];
        if (disc < 0)
        {
            return Vector3.Zero;
        }

        var c = _discCenters[disc];
        var away = (point * Vector3.Dot(point, c)) - c;
        return MathEx.SafeNormalize(away);
    }

    private static void Record(NavMeshPath? record, int triangle)
    {
        if (record is null)
        {
            return;
        }

        var count = record.CorridorCount;
        if (count > 0 && record.Corridor[count - 1] == triangle)
        {
            return;
        }

        record.EnsureCorridor(count + 1);
        record.Corridor[count] = triangle;
        record.CorridorCount = count + 1;
    }

    /// <summary>
    /// Best-first over triangles by their distance from unit <paramref name="p"/>: the first walkable one (on island
    /// <paramref name="island"/>, unless it is negative) within <paramref name="maxAngle"/>, with the point of it nearest
    /// to <paramref name="p"/>, moved a hair inside; -1 when there is none.
    /// </summary>
    private int NearestWalkable(Vector3 p, int start, int island, float maxAngle, out Vector3 nearest)
    {
        nearest = p;
        if (!_blocked[start] && (island < 0 || _island[start] == island))
        {
            return start;
        }

        var maxKey = maxAngle >= MathF.PI ? 3f : 1f - MathF.Cos(MathF.Max(0f, maxAngle));
        var search = _search;
        var stamp = search.NextStamp();
        search.Visit[start] = stamp;
        search.Push(start, 0f);
        var neighbours = _geometry.Neighbours;
        while (search.Count > 0)
        {
            var t = search.Pop(out var key);
            if (key > maxKey)
            {
                break;
            }

            search.Closed[t] = stamp;
            if (!_blocked[t] && (island < 0 || _island[t] == island))
            {
                var q = _geometry.NearestPoint(t, p);
                nearest = Vector3.Normalize(q + ((_geometry.Centroids[t] - q) * 0.02f));
                return t;
            }

            for (var k = 0; k < 3; k++)
            {
                var n = neighbours[(t * 3) + k];

                // A triangle's key is its own distance from the point: it is pushed once, when first reached.
                if (search.Visit[n] != stamp)
                {
                    search.Visit[n] = stamp;
                    search.Push(n, 1f - Vector3.Dot(p, _geometry.NearestPoint(n, p)));
                }
            }
        }

        return -1;
    }
}
