using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// The walkable surface of a sphere: a geodesic triangle mesh (an icosahedron split <see cref="Subdivision"/>
/// times) on which the triangles under obstacles are blocked. Obstacles are discs, grown by the agents' radius, and
/// a triangle is blocked when its middle lies in one. Queries: paths (a search over triangles with costs measured
/// from where the search entered each one, a funnel over the strip found and a shortcut pass), traces along
/// great circles that stop where the surface is blocked, and the walkable point nearest to a point.
/// </summary>
/// <remarks>
/// Points are world points; only their direction from <see cref="Center"/> counts, and every point a query returns
/// lies on the sphere of <see cref="Radius"/>. Distances are great-circle arcs. A mesh is used from one thread; its
/// queries share scratch space sized for the whole mesh when it is made, so none allocates afterwards (a
/// <see cref="NavMeshPath"/> grows its own buffers while it warms up). The geometry of a subdivision is built once
/// per process and shared.
/// </remarks>
public sealed partial class NavMesh
{
    private readonly SphereGeometry _geometry;
    private readonly bool[] _blocked;
    private readonly int[] _blockedBy;
    private readonly int[] _island;
    private readonly SearchSpace _search;
    private NavDisc[] _discs = [];
    private Vector3[] _discCenters = [];

    /// <summary>
    /// A mesh of the sphere of <paramref name="radius"/> around <paramref name="center"/>, subdivided
    /// <paramref name="subdivision"/> times (0..7; 5 gives 20,480 triangles), with nothing blocked yet.
    /// </summary>
    public NavMesh(Vector3 center, float radius, int subdivision, float agentRadius = 0f)
    {
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A navigation sphere needs a positive radius.");
        }

        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius))
        {
            throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "The agent radius is zero or more.");
        }

        _geometry = SphereGeometry.Of(subdivision);
        Center = center;
        Radius = radius;
        AgentRadius = agentRadius;
        var count = _geometry.TriangleCount;
        _blocked = new bool[count];
        _blockedBy = new int[count];
        _island = new int[count];
        _search = new SearchSpace(count);
        Array.Fill(_blockedBy, -1);
        LabelIslands();
    }

    /// <summary>The sphere's centre.</summary>
    public Vector3 Center { get; }

    /// <summary>The sphere's radius: every point a query returns lies at this distance from <see cref="Center"/>.</summary>
    public float Radius { get; }

    /// <summary>How much every obstacle disc is grown: the radius of the agents walking here.</summary>
    public float AgentRadius { get; }

    /// <summary>How many times the icosahedron was split.</summary>
    public int Subdivision => _geometry.Subdivision;

    /// <summary>The number of triangles (20 × 4^<see cref="Subdivision"/>).</summary>
    public int TriangleCount => _geometry.TriangleCount;

    /// <summary>The mean length of a triangle's edge, in world units.</summary>
    public float EdgeLength => _geometry.MeanEdge * Radius;

    /// <summary>Goes up by one each time the blocked triangles change; paths found before then are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The obstacles the blocked triangles come from.</summary>
    public ReadOnlySpan<NavDisc> Obstacles => _discs;

    /// <summary>How many triangles are blocked.</summary>
    public int BlockedCount { get; private set; }

    /// <summary>How many separate walkable regions there are.</summary>
    public int IslandCount { get; private set; }

    /// <summary>
    /// Blocks the triangles whose middles lie within an obstacle's radius plus <see cref="AgentRadius"/>, replacing
    /// the obstacles given before, and finds the walkable regions again. Allocates only when there are more
    /// obstacles than ever before.
    /// </summary>
    public void SetObstacles(ReadOnlySpan<NavDisc> discs)
    {
        if (_discs.Length != discs.Length)
        {
            _discs = new NavDisc[discs.Length];
            _discCenters = new Vector3[discs.Length];
        }

        Array.Clear(_blocked);
        Array.Fill(_blockedBy, -1);
        discs.CopyTo(_discs);
        for (var i = 0; i < discs.Length; i++)
        {
            _discCenters[i] = Direction(discs[i].Center, out var direction) ? direction : Vector3.UnitY;
            Block(i);
        }

        var blocked = 0;
        foreach (var b in _blocked)
        {
            blocked += b ? 1 : 0;
        }

        BlockedCount = blocked;
        LabelIslands();
        Version++;
    }

    /// <summary>True when <paramref name="point"/> lies over a walkable triangle (its edges and corners included).</summary>
    public bool IsWalkable(Vector3 point) => Direction(point, out var direction) && IsWalkableDirection(direction);

    /// <summary><paramref name="point"/> moved along its direction from the centre onto the surface (the centre itself stays).</summary>
    public Vector3 OnSurface(Vector3 point) => Direction(point, out var direction) ? Center + (direction * Radius) : point;

    /// <summary>The great-circle arc between the directions of two points, in world units on this sphere.</summary>
    public float Distance(Vector3 a, Vector3 b)
    {
        if (!Direction(a, out var da) || !Direction(b, out var db))
        {
            return 0f;
        }

        return Arc(da, db) * Radius;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> along the surface:
    /// the point itself, on the surface, when it lies over a walkable triangle. False when there is none that near.
    /// </summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!Direction(point, out var direction))
        {
            return false;
        }

        var found = NearestWalkable(direction, _geometry.Locate(direction), -1, maxDistance / Radius, out var nearest);
        if (found < 0)
        {
            return false;
        }

        hit.position = Center + (nearest * Radius);
        hit.distance = Arc(direction, nearest) * Radius;
        hit.hit = true;
        return true;
    }

    /// <summary>The unit direction from the centre through <paramref name="point"/>; false at the centre.</summary>
    internal bool Direction(Vector3 point, out Vector3 direction)
    {
        var d = point - Center;
        var lengthSquared = d.LengthSquared();
        if (!(lengthSquared > 1e-12f * Radius * Radius) || !float.IsFinite(lengthSquared))
        {
            direction = Vector3.Zero;
            return false;
        }

        direction = d / MathF.Sqrt(lengthSquared);
        return true;
    }

    internal SphereGeometry Geometry => _geometry;

    /// <summary>Whether unit <paramref name="p"/> lies over a walkable triangle, a point on a walkable triangle's edge counting as walkable.</summary>
    internal bool IsWalkableDirection(Vector3 p)
    {
        var t = _geometry.Locate(p);
        if (!_blocked[t])
        {
            return true;
        }

        if (_geometry.Inside(t, p) > 1e-6f)
        {
            return false;
        }

        // On an edge or a corner: walkable when one of the triangles round it holds the point too.
        for (var k = 0; k < 3; k++)
        {
            var n = _geometry.Neighbours[(t * 3) + k];
            if (!_blocked[n] && _geometry.Inside(n, p) > -1e-6f)
            {
                return true;
            }

            if (Vector3.DistanceSquared(_geometry.Corner(t, k), p) < 1e-10f && AnyWalkableRound(t, k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a walkable triangle shares corner <paramref name="corner"/> of triangle <paramref name="t"/>.</summary>
    private bool AnyWalkableRound(int t, int corner)
    {
        var vertex = _geometry.Triangles[(t * 3) + corner];
        var at = t;
        for (var step = 0; step < 8; step++)
        {
            // Across the edge that ends at the shared vertex, to the next triangle of the fan.
            var k = 0;
            while (k < 3 && _geometry.Triangles[(at * 3) + ((k + 1) % 3)] != vertex)
            {
                k++;
            }

            at = _geometry.Neighbours[(at * 3) + (k % 3)];
            if (at == t)
            {
                return false;
            }

            if (!_blocked[at])
            {
                return true;
            }
        }

        return false;
    }

    internal bool IsBlocked(int triangle) => _blocked[triangle];

    internal int Locate(Vector3 direction) => _geometry.Locate(direction);

    /// <summary>Angle in radians between two unit vectors, accurate for small and large angles alike.</summary>
    internal static float Arc(Vector3 a, Vector3 b) => MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b));

    private void Block(int disc)
    {
        var center = _discCenters[disc];
        var angle = (_discs[disc].Radius + AgentRadius) / Radius;
        if (!(angle > 0f))
        {
            return;
        }

        var cosInside = angle >= MathF.PI ? -2f : MathF.Cos(angle);

        // Walk out from the middle through triangles a little beyond the disc, so that the ones inside are all
        // reached even where a ring of them is thin.
        var reach = MathF.Cos(MathF.Min(MathF.PI, angle + (2.5f * _geometry.MeanEdge)));
        var queue = _search.Queue;
        var stamp = _search.NextStamp();
        var head = 0;
        var tail = 0;
        var start = _geometry.Locate(center);
        queue[tail++] = start;
        _search.Visit[start] = stamp;
        var centroids = _geometry.Centroids;
        var neighbours = _geometry.Neighbours;
        while (head < tail)
        {
            var t = queue[head++];
            var d = Vector3.Dot(centroids[t], center);
            if (d > cosInside)
            {
                // Of two overlapping discs a triangle belongs to the one its middle is deepest in.
                var owner = _blockedBy[t];
                if (owner < 0 || Vector3.Dot(centroids[t], _discCenters[owner]) - MathF.Cos((_discs[owner].Radius + AgentRadius) / Radius) < d - cosInside)
                {
                    _blockedBy[t] = disc;
                }

                _blocked[t] = true;
            }

            for (var e = 0; e < 3; e++)
            {
                var n = neighbours[(t * 3) + e];
                if (_search.Visit[n] != stamp && Vector3.Dot(centroids[n], center) > reach)
                {
                    _search.Visit[n] = stamp;
                    queue[tail++] = n;
                }
            }
        }
    }

    private void LabelIslands()
    {
        Array.Fill(_island, -1);
        var queue = _search.Queue;
        var neighbours = _geometry.Neighbours;
        var islands = 0;
        for (var seed = 0; seed < _island.Length; seed++)
        {
            if (_blocked[seed] || _island[seed] >= 0)
            {
                continue;
            }

            var head = 0;
            var tail = 0;
            queue[tail++] = seed;
            _island[seed] = islands;
            while (head < tail)
            {
                var t = queue[head++];
                for (var e = 0; e < 3; e++)
                {
                    var n = neighbours[(t * 3) + e];
                    if (!_blocked[n] && _island[n] < 0)
                    {
                        _island[n] = islands;
                        queue[tail++] = n;
                    }
                }
            }

            islands++;
        }

        IslandCount = islands;
    }
}
