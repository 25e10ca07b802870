using System.Numerics;

namespace Skyherd.Engine.Navigation;

public sealed partial class NavMesh
{
    // cos 135°: a straight run of a path, or a trace, longer than this is cut in two. Great circles through nearly
    // opposite points are ill defined, and the funnel's side tests need its points within a hemisphere of the apex.
    private const float SplitCosine = -0.70710677f;

    // Corners at the rim of a blocked region are moved this far (in units of the mean edge) off it, so the legs
    // between them run through walkable triangles instead of along the rim.
    private const float CornerPull = 0.1f;

    /// <summary>
    /// Finds a path over the surface from <paramref name="start"/> to <paramref name="end"/> into
    /// <paramref name="path"/>: true when there is one, complete or partial. A start over a blocked triangle gives an
    /// invalid path (false, no corners). An end that is blocked, or on a walkable region the start cannot reach, gives
    /// a partial path to the walkable point of the start's region nearest to it. The corners lie on the surface,
    /// the first at the start and the last at the end. A clear straight arc is returned as it is; otherwise the
    /// triangles are searched, the strip found is pulled taut through a funnel, and corners that a clear trace can
    /// skip are dropped.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);

        // The corridor of the last query stays for a moment: the next one may go through it again.
        path.ClearCornersOnly();
        path.Status = NavMeshPathStatus.PathInvalid;
        var reusable = path.Mesh == this && path.CorridorVersion == Version && path.CorridorCount > 1;
        path.Mesh = this;
        path.CorridorVersion = Version;
        if (!Direction(start, out var s) || !Direction(end, out var g))
        {
            path.CorridorCount = 0;
            return false;
        }

        var ts = _geometry.Locate(s);
        if (_blocked[ts])
        {
            path.CorridorCount = 0;
            return false;
        }

        var tg = _geometry.Locate(g);
        var status = NavMeshPathStatus.PathComplete;
        if (_blocked[tg] || _island[tg] != _island[ts])
        {
            tg = RimPoint(g, tg, _island[ts], out var rim) ? _geometry.Locate(rim) : NearestWalkable(g, tg, _island[ts], MathF.PI, out rim);
            g = rim;
            status = NavMeshPathStatus.PathPartial;
        }

        if (ts == tg || (Vector3.Dot(s, g) > SplitCosine && !Trace(s, g, ts, out _, out _, out _, null)))
        {
            // In one triangle, or in clear view: the straight arc, and no corridor worth keeping.
            path.CorridorCount = 0;
            path.AddCorner(s);
            path.AddCorner(g);
        }
        else if (reusable && Reuse(path, ts, tg))
        {
            Funnel(s, g, path);
            Shortcut(path);
            path.CorridorReuses++;
        }
        else
        {
            path.CorridorCount = 0;
            if (!Search(s, ts, g, tg, path))
            {
                path.ClearCorners();
                return false;
            }

            Funnel(s, g, path);
            Shortcut(path);
            path.CorridorReuses = 0;
            path.CorridorSearched = path.CorridorCount;
        }

        for (var i = 0; i < path.CornerCount; i++)
        {
            path.SetCorner(i, Center + (path.Corners[i] * Radius));
        }

        path.Status = status;
        return true;
    }

    /// <summary>
    /// Takes the path's last corridor for a query from <paramref name="ts"/> to <paramref name="tg"/> when both lie on
    /// it or beside it: cut from the start's triangle (or the corridor triangle it borders, furthest along) to the
    /// goal's (or the first one it borders, then the goal's own). Each frame of a chase moves its ends by little,
    /// and the funnel then finds the same way again without a search. A corridor reused too often, or grown well
    /// past its searched length, is searched afresh, so that it cannot drift far from the shortest way.
    /// </summary>
    private bool Reuse(NavMeshPath path, int ts, int tg)
    {
        const int MostReuses = 30;
        var count = path.CorridorCount;
        if (path.CorridorReuses >= MostReuses)
        {
            return false;
        }

        var corridor = path.Corridor;
        var from = -1;
        var prepend = false;
        for (var i = count - 1; i >= 0 && from < 0; i--)
        {
            if (corridor[i] == ts)
            {
                from = i;
            }
        }

        for (var i = count - 1; i >= 0 && from < 0; i--)
        {
            if (Adjacent(ts, corridor[i]))
            {
                from = i;
                prepend = true;
            }
        }

        if (from < 0)
        {
            return false;
        }

        var to = -1;
        var append = false;
        for (var i = from; i < count && to < 0; i++)
        {
            if (corridor[i] == tg)
            {
                to = i;
            }
            else if (Adjacent(tg, corridor[i]))
            {
                to = i;
                append = true;
            }
        }

        if (to < 0)
        {
            return false;
        }

        var length = (to - from + 1) + (prepend ? 1 : 0) + (append ? 1 : 0);
        if (length > (path.CorridorSearched * 3 / 2) + 8)
        {
            return false;
        }

        path.EnsureCorridor(length);
        corridor = path.Corridor;
        var offset = prepend ? 1 : 0;
        Array.Copy(corridor, from, corridor, offset, to - from + 1);
        if (prepend)
        {
            corridor[0] = ts;
        }

        if (append)
        {
            corridor[length - 1] = tg;
        }

        path.CorridorCount = length;
        return length > 1;
    }

    private bool Adjacent(int a, int b)
    {
        var neighbours = _geometry.Neighbours;
        return neighbours[a * 3] == b || neighbours[(a * 3) + 1] == b || neighbours[(a * 3) + 2] == b;
    }

    /// <summary>
    /// For a goal inside one obstacle's disc: the walkable point of the disc's rim straight out from its middle
    /// through the goal, found to an eighth of a cell, when it lies on <paramref name="island"/>. That is the nearest
    /// walkable point (to the cells' rim), found with a handful of look-ups instead of a search of every blocked
    /// cell between; false where discs overlap there, or the goal is not in a disc, and the search must decide.
    /// </summary>
    private bool RimPoint(Vector3 g, int tg, int island, out Vector3 rim)
    {
        rim = g;
        var disc = _blocked[tg] ? _blockedBy[tg] : -1;
        if (disc < 0)
        {
            return false;
        }

        var center = _discCenters[disc];
        var outward = MathEx.SafeNormalize(MathEx.ProjectOnPlane(g - center, center));
        if (outward == Vector3.Zero)
        {
            outward = Vector3.Normalize(MathEx.ProjectOnPlane(MathF.Abs(center.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, center));
        }

        // The cells' rim lies within about half a cell of the disc's circle: search the ray between a cell inside
        // and a cell outside it for where the walkable cells begin.
        var angle = (_discs[disc].Radius + AgentRadius) / Radius;
        var cell = _geometry.MeanEdge;
        var inside = MathF.Max(0f, angle - cell);
        var outside = angle + cell;
        var point = Along(center, outward, outside);
        var t = _geometry.Locate(point);
        if (_blocked[t] || _island[t] != island)
        {
            return false;
        }

        for (var step = 0; step < 4; step++)
        {
            var middle = 0.5f * (inside + outside);
            var probe = Along(center, outward, middle);
            var at = _geometry.Locate(probe);
            if (_blocked[at] || _island[at] != island)
            {
                inside = middle;
            }
            else
            {
                outside = middle;
                point = probe;
            }
        }

        rim = point;
        return true;
    }

    private static Vector3 Along(Vector3 from, Vector3 direction, float angle)
        => Vector3.Normalize((from * MathF.Cos(angle)) + (direction * MathF.Sin(angle)));

    /// <summary>
    /// A* over walkable triangles from <paramref name="ts"/> to <paramref name="tg"/>. A triangle's cost is measured to
    /// the point where the search entered it (where the line from the previous entry towards the goal crosses the
    /// shared edge), which keeps the strip along the straight line where the way is open. Leaves the strip, start
    /// first, in the path's corridor.
    /// </summary>
    private bool Search(Vector3 s, int ts, Vector3 g, int tg, NavMeshPath path)
    {
        var search = _search;
        var stamp = search.NextStamp();
        var neighbours = _geometry.Neighbours;
        search.Visit[ts] = stamp;
        search.Cost[ts] = 0f;
        search.Entry[ts] = s;
        search.Parent[ts] = -1;
        search.Push(ts, Remaining(s, g));
        while (search.Count > 0)
        {
            var t = search.Pop(out _);
            if (t == tg)
            {
                var length = 0;
                for (var at = t; at >= 0; at = search.Parent[at])
                {
                    length++;
                }

                path.EnsureCorridor(length);
                path.CorridorCount = length;
                var corridor = path.Corridor;
                for (var at = t; at >= 0; at = search.Parent[at])
                {
                    corridor[--length] = at;
                }

                return true;
            }

            search.Closed[t] = stamp;
            var entry = search.Entry[t];
            var cost = search.Cost[t];
            var plane = Vector3.Cross(entry, g);
            for (var k = 0; k < 3; k++)
            {
                var n = neighbours[(t * 3) + k];
                if (_blocked[n] || search.Closed[n] == stamp)
                {
                    continue;
                }

                var x = Aim(plane, _geometry.Corner(t, k), _geometry.Corner(t, (k + 1) % 3));
                var reached = cost + Vector3.Distance(entry, x);
                if (search.Visit[n] != stamp)
                {
                    search.Visit[n] = stamp;
                    search.Cost[n] = reached;
                    search.Entry[n] = x;
                    search.Parent[n] = t;
                    search.Push(n, reached + Remaining(x, g));
                }
                else if (reached < search.Cost[n])
                {
                    search.Cost[n] = reached;
                    search.Entry[n] = x;
                    search.Parent[n] = t;
                    search.Decrease(n, reached + Remaining(x, g));
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The search's estimate of the way left: the great-circle arc, exact on open ground. (The chord would be
    /// cheaper but falls short of the arc by up to a third over long distances, and the search then spreads far
    /// wider than it needs to.)
    /// </summary>
    private static float Remaining(Vector3 from, Vector3 to) => 2f * MathF.Asin(MathF.Min(1f, 0.5f * Vector3.Distance(from, to)));

    /// <summary>The point of edge <paramref name="u"/>–<paramref name="v"/> where the great circle from <paramref name="from"/> to <paramref name="to"/> crosses it, else its end nearer to that circle.</summary>
    private static Vector3 Aim(Vector3 from, Vector3 to, Vector3 u, Vector3 v) => Aim(Vector3.Cross(from, to), u, v);

    /// <summary>As <see cref="Aim(Vector3, Vector3, Vector3, Vector3)"/>, given the normal of the great circle's plane.</summary>
    private static Vector3 Aim(Vector3 plane, Vector3 u, Vector3 v)
    {
        if (plane.LengthSquared() < 1e-14f)
        {
            return Vector3.Normalize(u + v);
        }

        var du = Vector3.Dot(u, plane);
        var dv = Vector3.Dot(v, plane);
        if ((du <= 0f && dv >= 0f) || (du >= 0f && dv <= 0f))
        {
            var denominator = du - dv;
            var t = denominator != 0f ? Math.Clamp(du / denominator, 0f, 1f) : 0.5f;
            return Vector3.Normalize(u + ((v - u) * t));
        }

        return MathF.Abs(du) < MathF.Abs(dv) ? u : v;
    }

    /// <summary>
    /// Where <paramref name="b"/> lies from the arc <paramref name="apex"/>→<paramref name="a"/>: positive to its left
    /// (counter-clockwise seen from outside), negative to its right. Exactly zero when either point is the apex:
    /// the triple product alone leaves rounding noise there, which would restart the funnel for ever.
    /// </summary>
    private static float Side(Vector3 apex, Vector3 a, Vector3 b)
        => a == apex || b == apex ? 0f : Vector3.Dot(apex, Vector3.Cross(a, b));

    /// <summary>
    /// Pulls the corridor taut: the funnel algorithm, with its side tests taken on the sphere about each apex.
    /// Writes unit corners into <paramref name="path"/>, then moves the rim corners a little into the walkable strip.
    /// </summary>
    private void Funnel(Vector3 s, Vector3 g, NavMeshPath path)
    {
        var search = _search;
        var left = search.PortalLeft;
        var right = search.PortalRight;
        var corridor = path.Corridor;
        var count = path.CorridorCount;
        left[0] = s;
        right[0] = s;
        for (var i = 0; i < count - 1; i++)
        {
            var t = corridor[i];
            var next = corridor[i + 1];
            for (var k = 0; k < 3; k++)
            {
                if (_geometry.Neighbours[(t * 3) + k] == next)
                {
                    // Leaving a counter-clockwise triangle across its edge k, the edge's start is on the right.
                    right[i + 1] = _geometry.Corner(t, k);
                    left[i + 1] = _geometry.Corner(t, (k + 1) % 3);
                    break;
                }
            }
        }

        var portals = count + 1;
        left[count] = g;
        right[count] = g;
        var origin = search.CornerPortal;
        path.AddCorner(s);
        origin[0] = 0;

        var apex = s;
        var funnelLeft = s;
        var funnelRight = s;
        var apexIndex = 0;
        var leftIndex = 0;
        var rightIndex = 0;
        // Each new corner sends the scan back to the portal it came from, so a path hugging a long rim re-reads
        // portals many times; the guard only stops a loop that could not end.
        var guard = (portals * portals) + 16;
        for (var i = 1; i < portals && guard-- > 0; i++)
        {
            var portalLeft = left[i];
            var portalRight = right[i];
            if (i > apexIndex + 1 && Vector3.Dot(apex, Vector3.Normalize(portalLeft + portalRight)) < SplitCosine)
            {
                // The run from the apex would pass 135°: end it where the funnel's middle line crosses the previous
                // portal (inside the funnel, so the leg stays in the strip) and start afresh there.
                apex = Aim(Vector3.Cross(apex, FunnelMiddle(apex, funnelLeft, funnelRight, right[i - 1], left[i - 1])), right[i - 1], left[i - 1]);
                AddFunnelCorner(path, origin, apex, 0);
                apexIndex = i - 1;
                funnelLeft = funnelRight = apex;
                leftIndex = rightIndex = apexIndex;
                i = apexIndex;
                continue;
            }

            if (Side(apex, funnelRight, portalRight) >= 0f)
            {
                if (funnelRight == apex || Side(apex, funnelLeft, portalRight) < 0f)
                {
                    funnelRight = portalRight;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left one: the left end is a corner and the new apex.
                    apex = funnelLeft;
                    apexIndex = leftIndex;
                    AddFunnelCorner(path, origin, apex, leftIndex + 1);
                    funnelLeft = funnelRight = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Side(apex, funnelLeft, portalLeft) <= 0f)
            {
                if (funnelLeft == apex || Side(apex, funnelRight, portalLeft) > 0f)
                {
                    funnelLeft = portalLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = funnelRight;
                    apexIndex = rightIndex;
                    AddFunnelCorner(path, origin, apex, -(rightIndex + 1));
                    funnelLeft = funnelRight = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        AddFunnelCorner(path, origin, g, 0);

        // A rim corner moves out of the turn, along the bisector of its two legs, away from what the path bends
        // round; the legs then pass a little off the blocked cells instead of grazing their corners. The moved
        // corners are computed from the unmoved ones, which are kept.
        var unmoved = search.Unmoved;
        var outwards = search.Outward;
        var scales = search.CornerScale;
        var corners = path.CornerCount;
        for (var c = 0; c < corners; c++)
        {
            unmoved[c] = path.Corners[c];
            outwards[c] = Vector3.Zero;
            scales[c] = 0f;
        }

        for (var c = 1; c < corners - 1; c++)
        {
            if (origin[c] == 0)
            {
                continue;
            }

            // Away from the side the corner came from (a left end has the blocked cells on the path's left), along
            // the bisector where the path really turns; a corner the path runs straight through (the funnel keeps
            // collinear rim points) has no bisector worth the name.
            var corner = unmoved[c];
            var back = MathEx.SafeNormalize(MathEx.ProjectOnPlane(unmoved[c - 1] - corner, corner));
            var ahead = MathEx.SafeNormalize(MathEx.ProjectOnPlane(unmoved[c + 1] - corner, corner));
            var travel = MathEx.SafeNormalize(ahead - back);
            var away = origin[c] > 0 ? Vector3.Cross(travel, corner) : Vector3.Cross(corner, travel);
            var bisector = -(back + ahead);
            outwards[c] = bisector.LengthSquared() > 0.01f && Vector3.Dot(bisector, away) > 0f ? Vector3.Normalize(bisector) : away;
            scales[c] = 1f;
            MoveCorner(path, c, unmoved, outwards, 1f);
        }

        // A moved corner turns its legs a little, and a long leg can then graze a rim further along. Such a leg
        // has its ends moved half as far, down to where the funnel put them (legs between unmoved corners run
        // inside the strip); the legs beside a corner moved back are checked again.
        var leg = 1;
        while (leg < corners)
        {
            if ((scales[leg - 1] == 0f && scales[leg] == 0f) || !Trace(path.Corners[leg - 1], path.Corners[leg], -1, out _, out _, out _, null))
            {
                leg++;
                continue;
            }

            // Every step here brings a corner closer to unmoved, so the sweep ends.
            for (var end = leg - 1; end <= leg; end++)
            {
                if (scales[end] > 0f)
                {
                    scales[end] = scales[end] > 0.2f ? scales[end] * 0.5f : 0f;
                    MoveCorner(path, end, unmoved, outwards, scales[end]);
                }
            }

            leg = Math.Max(1, leg - 1);
        }
    }

    private void MoveCorner(NavMeshPath path, int c, Vector3[] unmoved, Vector3[] outwards, float scale)
        => path.SetCorner(c, scale > 0f ? Vector3.Normalize(unmoved[c] + (outwards[c] * (scale * CornerPull * _geometry.MeanEdge))) : unmoved[c]);

    /// <summary>A point in the direction halfway between the funnel's two sides at the apex (or towards the portal's middle when a side is still the apex).</summary>
    private static Vector3 FunnelMiddle(Vector3 apex, Vector3 funnelLeft, Vector3 funnelRight, Vector3 portalRight, Vector3 portalLeft)
    {
        var towardsLeft = MathEx.SafeNormalize(MathEx.ProjectOnPlane(funnelLeft - apex, apex));
        var towardsRight = MathEx.SafeNormalize(MathEx.ProjectOnPlane(funnelRight - apex, apex));
        var middle = towardsLeft == Vector3.Zero || towardsRight == Vector3.Zero
            ? MathEx.ProjectOnPlane(Vector3.Normalize(portalLeft + portalRight) - apex, apex)
            : towardsLeft + towardsRight;
        return apex + (MathEx.SafeNormalize(middle) * 0.01f);
    }

    private static void AddFunnelCorner(NavMeshPath path, int[] origin, Vector3 corner, int from)
    {
        if (path.CornerCount > 0 && path.Corners[path.CornerCount - 1] == corner)
        {
            return;
        }

        if (path.CornerCount < origin.Length)
        {
            origin[path.CornerCount] = from;
        }

        path.AddCorner(corner);
    }

    /// <summary>Drops every corner that a clear trace from the corner before it to the one after it can skip.</summary>
    private void Shortcut(NavMeshPath path)
    {
        var i = 0;
        while (i < path.CornerCount - 2)
        {
            var a = path.Corners[i];
            var c = path.Corners[i + 2];
            if (Vector3.Dot(a, c) > SplitCosine && !Trace(a, c, -1, out _, out _, out _, null))
            {
                path.RemoveCorner(i + 1);
            }
            else
            {
                i++;
            }
        }
    }
}
