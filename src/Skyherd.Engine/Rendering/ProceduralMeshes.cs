using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// Builds and caches the unit shapes of <see cref="MeshShape"/> at a level of detail. Every shape fits the box
/// from -0.5 to 0.5 on each axis; a renderer scales it by its size. The same (shape, detail) returns the same
/// instance for the process's life. Main thread only.
/// </summary>
public static class ProceduralMeshes
{
    /// <summary>The highest level of detail (a sphere of detail 5 has 20 × 4⁵ = 20480 triangles).</summary>
    public const int MaxDetail = 5;

    private static readonly Dictionary<(MeshShape, int), MeshData> Cache = [];

    /// <summary>
    /// The unit mesh of <paramref name="shape"/>; <paramref name="detail"/> (clamped to 0..<see cref="MaxDetail"/>)
    /// subdivides a sphere that many times and adds four sides per level to the round shapes.
    /// Spheres carry a surface shade from a smooth noise; other shapes carry none.
    /// </summary>
    public static MeshData Get(MeshShape shape, int detail)
    {
        detail = Math.Clamp(detail, 0, MaxDetail);
        if (!Cache.TryGetValue((shape, detail), out var mesh))
        {
            mesh = Build(shape, detail);
            Cache[(shape, detail)] = mesh;
        }

        return mesh;
    }

    private static MeshData Build(MeshShape shape, int detail)
    {
        var builder = new Builder();
        var sides = 8 + (4 * detail);
        switch (shape)
        {
            case MeshShape.Sphere:
                Icosphere(builder, detail);
                break;
            case MeshShape.Box:
                Box(builder);
                break;
            case MeshShape.Cylinder:
                Lathe(builder, sides, [new(0f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0f, 0.5f)]);
                break;
            case MeshShape.Cone:
                Lathe(builder, sides, [new(0f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)]);
                break;
            case MeshShape.Capsule:
                Lathe(builder, sides, CapsuleProfile(2 + detail));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown mesh shape.");
        }

        return builder.ToMesh();
    }

    private static void Icosphere(Builder builder, int detail)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (var f = 0; f < faces.Length; f += 3)
        {
            Subdivide(builder, Vector3.Normalize(v[faces[f]]), Vector3.Normalize(v[faces[f + 1]]), Vector3.Normalize(v[faces[f + 2]]), detail);
        }
    }

    private static void Subdivide(Builder builder, Vector3 a, Vector3 b, Vector3 c, int depth)
    {
        if (depth == 0)
        {
            var centre = Vector3.Normalize(a + b + c);
            builder.Triangle(a * 0.5f, b * 0.5f, c * 0.5f, SurfaceNoise(centre));
            return;
        }

        var ab = Vector3.Normalize(a + b);
        var bc = Vector3.Normalize(b + c);
        var ca = Vector3.Normalize(c + a);
        Subdivide(builder, a, ab, ca, depth - 1);
        Subdivide(builder, b, bc, ab, depth - 1);
        Subdivide(builder, c, ca, bc, depth - 1);
        Subdivide(builder, ab, bc, ca, depth - 1);
    }

    private static void Box(Builder builder)
    {
        // Each face as two triangles, corners listed so the winding is clockwise seen from outside.
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var centre = n * 0.5f;
            var p0 = centre + ((-u - w) * 0.5f);
            var p1 = centre + ((u - w) * 0.5f);
            var p2 = centre + ((u + w) * 0.5f);
            var p3 = centre + ((-u + w) * 0.5f);
            builder.Triangle(p0, p1, p2, 0f);
            builder.Triangle(p0, p2, p3, 0f);
        }
    }

    private static Vector2[] CapsuleProfile(int capRings)
    {
        // Hemispheres of radius 0.25 joined by a straight part, 1 high in all: the unit box's proportions
        // make a capsule as tall as it is wide; sizes stretch it.
        var profile = new List<Vector2> { new(0f, -0.5f) };
        for (var i = 1; i <= capRings; i++)
        {
            var a = (-MathF.PI / 2f) + (MathF.PI / 2f * i / capRings);
            profile.Add(new Vector2(0.5f * MathF.Cos(a), -0.25f + (0.25f * MathF.Sin(a))));
        }

        for (var i = 0; i < capRings; i++)
        {
            var a = MathF.PI / 2f * i / capRings;
            profile.Add(new Vector2(0.5f * MathF.Cos(a), 0.25f + (0.25f * MathF.Sin(a))));
        }

        profile.Add(new Vector2(0f, 0.5f));
        return [.. profile];
    }

    /// <summary>Revolves a profile (radius, height; bottom to top) about the y axis.</summary>
    private static void Lathe(Builder builder, int sides, Vector2[] profile)
    {
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            for (var p = 0; p + 1 < profile.Length; p++)
            {
                var lo = profile[p];
                var hi = profile[p + 1];
                var lo0 = At(lo, a0);
                var lo1 = At(lo, a1);
                var hi0 = At(hi, a0);
                var hi1 = At(hi, a1);
                if (lo.X > 0f)
                {
                    builder.Triangle(lo0, hi0, lo1, 0f);
                }

                if (hi.X > 0f)
                {
                    builder.Triangle(lo1, hi0, hi1, 0f);
                }
            }
        }

        static Vector3 At(Vector2 point, float angle) => new(point.X * MathF.Sin(angle), point.Y, point.X * MathF.Cos(angle));
    }

    /// <summary>A smooth value noise over the unit sphere, in 0..1, with two octaves for patches of several sizes.</summary>
    private static float SurfaceNoise(Vector3 p)
        => Math.Clamp((0.65f * ValueNoise(p * 2.3f)) + (0.35f * ValueNoise((p * 5.1f) + new Vector3(17.3f))), 0f, 1f);

    private static float ValueNoise(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3f) - (2f * f));
        var (x, y, z) = ((int)i.X, (int)i.Y, (int)i.Z);
        float Corner(int dx, int dy, int dz) => Hash(x + dx, y + dy, z + dz);
        var x00 = float.Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X);
        var x10 = float.Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        var x01 = float.Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X);
        var x11 = float.Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return float.Lerp(float.Lerp(x00, x10, f.Y), float.Lerp(x01, x11, f.Y), f.Z);
    }

    private static float Hash(int x, int y, int z)
    {
        var h = unchecked((uint)((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<float> _shades = [];

        /// <summary>Adds a triangle clockwise seen from outside (the left-handed front face).</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, float shade)
        {
            // In a left-handed world a clockwise triangle (seen from its front) has (b - a) × (c - a) towards the viewer.
            var normal = Vector3.Cross(b - a, c - a);
            var length = normal.Length();
            if (length < 1e-12f)
            {
                return;
            }

            normal /= length;
            var outward = (a + b + c) / 3f;
            if (Vector3.Dot(normal, outward) < 0f)
            {
                // Keep every face outward: swap the winding rather than trust each builder's order.
                (b, c) = (c, b);
                normal = -normal;
            }

            _positions.Add(a);
            _positions.Add(b);
            _positions.Add(c);
            for (var i = 0; i < 3; i++)
            {
                _normals.Add(normal);
                _shades.Add(shade);
            }
        }

        public MeshData ToMesh() => new([.. _positions], [.. _normals], [.. _shades]);
    }
}
