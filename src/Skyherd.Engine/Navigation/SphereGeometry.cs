using System.Collections.Concurrent;
using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// A geodesic unit sphere: an icosahedron whose triangles are split into four, <see cref="Subdivision"/> times, with
/// every new vertex pushed out onto the sphere. Triangles are stored in the order of their subdivision (the four
/// children of triangle <c>i</c> of one level are <c>4i..4i+3</c> of the next), so a point is located by descending
/// from the 20 faces. Every triangle is counter-clockwise seen from outside; edge <c>e</c> of a triangle runs from
/// its vertex <c>e</c> to vertex <c>e + 1</c>. Immutable once built and shared by every mesh of the same
/// subdivision (built once per process).
/// </summary>
internal sealed class SphereGeometry
{
    private static readonly ConcurrentDictionary<int, Lazy<SphereGeometry>> Cache = new();

    // Triangles of every level, three vertex indices each; level L is the mesh itself.
    private readonly int[][] _levels;

    // The middle of each of the 20 faces, and per level the edge-plane normals of every triangle's middle child
    // (the child whose corners are its parent's edge midpoints), for locating points with dot products alone.
    private readonly Vector3[] _faceCentroids = new Vector3[20];
    private readonly Vector3[][] _middleNormals;

    private SphereGeometry(int subdivision)
    {
        Subdivision = subdivision;
        var vertices = new List<Vector3>();
        var level0 = Icosahedron(vertices);
        _levels = new int[subdivision + 1][];
        _levels[0] = level0;
        var midpoints = new Dictionary<long, int>();
        for (var level = 1; level <= subdivision; level++)
        {
            _levels[level] = Split(_levels[level - 1], vertices, midpoints);
        }

        Vertices = [.. vertices];
        Triangles = _levels[subdivision];
        for (var f = 0; f < 20; f++)
        {
            _faceCentroids[f] = Vector3.Normalize(Vertices[level0[f * 3]] + Vertices[level0[(f * 3) + 1]] + Vertices[level0[(f * 3) + 2]]);
        }

        _middleNormals = new Vector3[subdivision + 1][];
        for (var level = 1; level <= subdivision; level++)
        {
            var tris = _levels[level];
            var parents = _levels[level - 1].Length / 3;
            var normals = new Vector3[parents * 3];
            for (var t = 0; t < parents; t++)
            {
                var middle = ((t * 4) + 3) * 3;
                var ab = Vertices[tris[middle]];
                var bc = Vertices[tris[middle + 1]];
                var ca = Vertices[tris[middle + 2]];
                normals[t * 3] = Vector3.Cross(ab, bc);
                normals[(t * 3) + 1] = Vector3.Cross(bc, ca);
                normals[(t * 3) + 2] = Vector3.Cross(ca, ab);
            }

            _middleNormals[level] = normals;
        }

        var count = Triangles.Length / 3;
        Centroids = new Vector3[count];
        EdgeNormals = new Vector3[count * 3];
        for (var t = 0; t < count; t++)
        {
            var a = Vertices[Triangles[t * 3]];
            var b = Vertices[Triangles[(t * 3) + 1]];
            var c = Vertices[Triangles[(t * 3) + 2]];
            Centroids[t] = Vector3.Normalize(a + b + c);
            EdgeNormals[t * 3] = Vector3.Normalize(Vector3.Cross(a, b));
            EdgeNormals[(t * 3) + 1] = Vector3.Normalize(Vector3.Cross(b, c));
            EdgeNormals[(t * 3) + 2] = Vector3.Normalize(Vector3.Cross(c, a));
        }

        Neighbours = Link(Triangles, Vertices.Length);
        var edgeSum = 0.0;
        for (var t = 0; t < count; t++)
        {
            edgeSum += Vector3.Distance(Vertices[Triangles[t * 3]], Vertices[Triangles[(t * 3) + 1]]);
        }

        MeanEdge = (float)(edgeSum / count);
    }

    /// <summary>How many times the icosahedron's triangles were split.</summary>
    public int Subdivision { get; }

    /// <summary>Unit vertices.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; }

    /// <summary>For edge <c>e</c> of triangle <c>t</c>, at <c>3t + e</c>: the triangle on its other side.</summary>
    public int[] Neighbours { get; }

    /// <summary>The unit direction through each triangle's middle.</summary>
    public Vector3[] Centroids { get; }

    /// <summary>
    /// At <c>3t + e</c>: the unit normal of the plane of edge <c>e</c>'s great circle; a point is on the triangle's
    /// side of the edge when its dot product with the normal is not negative.
    /// </summary>
    public Vector3[] EdgeNormals { get; }

    /// <summary>Mean edge length on the unit sphere (a chord).</summary>
    public float MeanEdge { get; }

    public int TriangleCount => Triangles.Length / 3;

    /// <summary>The geometry of <paramref name="subdivision"/> (0..7), built on first use.</summary>
    public static SphereGeometry Of(int subdivision)
    {
        if ((uint)subdivision > 7)
        {
            throw new ArgumentOutOfRangeException(nameof(subdivision), subdivision, "A navigation sphere is subdivided 0 to 7 times.");
        }

        return Cache.GetOrAdd(subdivision, static s => new Lazy<SphereGeometry>(() => new SphereGeometry(s))).Value;
    }

    /// <summary>Vertex <paramref name="corner"/> (0..2) of triangle <paramref name="triangle"/>.</summary>
    public Vector3 Corner(int triangle, int corner) => Vertices[Triangles[(triangle * 3) + corner]];

    /// <summary>
    /// The triangle holding the unit direction <paramref name="p"/>. A point on an edge or a vertex goes to one of
    /// the triangles sharing it; which one is fixed for a given point.
    /// </summary>
    public int Locate(Vector3 p)
    {
        // The regular icosahedron's faces are exactly the regions nearest to their middles.
        var t = 0;
        var bestDot = float.NegativeInfinity;
        for (var f = 0; f < 20; f++)
        {
            var d = Vector3.Dot(p, _faceCentroids[f]);
            if (d > bestDot)
            {
                bestDot = d;
                t = f;
            }
        }

        for (var level = 1; level < _levels.Length; level++)
        {
            // Outside an edge of the middle child (whose corners are the parent's edge midpoints) lies the corner
            // child across it.
            var normals = _middleNormals[level];
            var towardsB = Vector3.Dot(p, normals[t * 3]);
            var towardsC = Vector3.Dot(p, normals[(t * 3) + 1]);
            var towardsA = Vector3.Dot(p, normals[(t * 3) + 2]);
            var child = 3;
            var least = 0f;
            if (towardsB < least)
            {
                least = towardsB;
                child = 1;
            }

            if (towardsC < least)
            {
                least = towardsC;
                child = 2;
            }

            if (towardsA < least)
            {
                child = 0;
            }

            t = (t * 4) + child;
        }

        return WalkInto(t, p);
    }

    /// <summary>The least of the three edge tests of <paramref name="triangle"/> for <paramref name="p"/> (not negative: inside).</summary>
    public float Inside(int triangle, Vector3 p)
    {
        var n = triangle * 3;
        return MathF.Min(Vector3.Dot(p, EdgeNormals[n]), MathF.Min(Vector3.Dot(p, EdgeNormals[n + 1]), Vector3.Dot(p, EdgeNormals[n + 2])));
    }

    /// <summary>
    /// The point of triangle <paramref name="triangle"/> nearest to the unit direction <paramref name="p"/> (itself
    /// when inside), on the unit sphere.
    /// </summary>
    public Vector3 NearestPoint(int triangle, Vector3 p)
    {
        if (Inside(triangle, p) >= 0f)
        {
            return p;
        }

        var best = Vector3.Zero;
        var bestDot = float.NegativeInfinity;
        for (var e = 0; e < 3; e++)
        {
            var normal = EdgeNormals[(triangle * 3) + e];
            if (Vector3.Dot(p, normal) >= 0f)
            {
                continue;
            }

            var q = NearestOnEdge(Corner(triangle, e), Corner(triangle, (e + 1) % 3), normal, p);
            var d = Vector3.Dot(q, p);
            if (d > bestDot)
            {
                bestDot = d;
                best = q;
            }
        }

        return best;
    }

    /// <summary>The point of the arc <paramref name="u"/>–<paramref name="v"/> (great-circle normal <paramref name="normal"/>) nearest to <paramref name="p"/>.</summary>
    public static Vector3 NearestOnEdge(Vector3 u, Vector3 v, Vector3 normal, Vector3 p)
    {
        var onCircle = p - (normal * Vector3.Dot(p, normal));
        if (onCircle.LengthSquared() > 1e-12f)
        {
            onCircle = Vector3.Normalize(onCircle);

            // Between the ends when it lies on the triangle's side of both end planes.
            if (Vector3.Dot(Vector3.Cross(u, onCircle), normal) >= 0f && Vector3.Dot(Vector3.Cross(onCircle, v), normal) >= 0f)
            {
                return onCircle;
            }
        }

        return Vector3.Dot(p, u) >= Vector3.Dot(p, v) ? u : v;
    }

    // Rounding can leave the descent one triangle off near an edge: step across the edge the point is outside of.
    private int WalkInto(int t, Vector3 p)
    {
        for (var step = 0; step < 8; step++)
        {
            var n = t * 3;
            var worst = -1;
            var worstDot = -1e-6f;
            for (var e = 0; e < 3; e++)
            {
                var d = Vector3.Dot(p, EdgeNormals[n + e]);
                if (d < worstDot)
                {
                    worstDot = d;
                    worst = e;
                }
            }

            if (worst < 0)
            {
                return t;
            }

            t = Neighbours[n + worst];
        }

        return t;
    }

    private static int[] Icosahedron(List<Vector3> vertices)
    {
        var phi = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] raw =
        [
            new(-1, phi, 0), new(1, phi, 0), new(-1, -phi, 0), new(1, -phi, 0),
            new(0, -1, phi), new(0, 1, phi), new(0, -1, -phi), new(0, 1, -phi),
            new(phi, 0, -1), new(phi, 0, 1), new(-phi, 0, -1), new(-phi, 0, 1),
        ];
        foreach (var v in raw)
        {
            vertices.Add(Vector3.Normalize(v));
        }

        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];

        // Make every face counter-clockwise seen from outside, whatever the listing's handedness.
        for (var f = 0; f < 20; f++)
        {
            var a = vertices[faces[f * 3]];
            var b = vertices[faces[(f * 3) + 1]];
            var c = vertices[faces[(f * 3) + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f)
            {
                (faces[(f * 3) + 1], faces[(f * 3) + 2]) = (faces[(f * 3) + 2], faces[(f * 3) + 1]);
            }
        }

        return faces;
    }

    private static int[] Split(int[] parents, List<Vector3> vertices, Dictionary<long, int> midpoints)
    {
        var children = new int[parents.Length * 4];
        for (var t = 0; t < parents.Length / 3; t++)
        {
            var a = parents[t * 3];
            var b = parents[(t * 3) + 1];
            var c = parents[(t * 3) + 2];
            var ab = Midpoint(a, b, vertices, midpoints);
            var bc = Midpoint(b, c, vertices, midpoints);
            var ca = Midpoint(c, a, vertices, midpoints);
            var o = t * 12;
            Set(children, o, a, ab, ca);
            Set(children, o + 3, ab, b, bc);
            Set(children, o + 6, ca, bc, c);
            Set(children, o + 9, ab, bc, ca);
        }

        return children;
    }

    private static void Set(int[] tris, int at, int a, int b, int c)
    {
        tris[at] = a;
        tris[at + 1] = b;
        tris[at + 2] = c;
    }

    private static int Midpoint(int a, int b, List<Vector3> vertices, Dictionary<long, int> midpoints)
    {
        var key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
        if (!midpoints.TryGetValue(key, out var index))
        {
            index = vertices.Count;
            vertices.Add(Vector3.Normalize(vertices[a] + vertices[b]));
            midpoints[key] = index;
        }

        return index;
    }

    private static int[] Link(int[] tris, int vertexCount)
    {
        var neighbours = new int[tris.Length];
        var open = new Dictionary<long, int>(tris.Length);
        for (var i = 0; i < tris.Length; i++)
        {
            var t = i / 3;
            var u = tris[i];
            var v = tris[(t * 3) + ((i + 1) % 3)];
            var key = ((long)Math.Min(u, v) * vertexCount) + Math.Max(u, v);
            if (open.Remove(key, out var other))
            {
                neighbours[i] = other / 3;
                neighbours[other] = t;
            }
            else
            {
                open[key] = i;
            }
        }

        return neighbours;
    }
}
