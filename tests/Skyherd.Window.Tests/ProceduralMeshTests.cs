/*
 * Checks the triangles and shades that ProceduralMeshes.Get returns, calling it directly without a
 * window or an engine host. The theory takes each MeshShape at two details and tests winding,
 * normals, bounds and closure in one pass over the triangles. The two facts cover the range of the
 * shades and which requests must return the same mesh object.
 */
using System.Numerics;
using Skyherd.Engine.Rendering;

namespace Skyherd.Window.Tests;

/// <summary>The renderer's unit shapes: closed, outward-facing and inside the unit box, as the renderer assumes.</summary>
public sealed class ProceduralMeshTests
{
    public static TheoryData<MeshShape, int> Shapes()
    {
        // Rows come from the enum itself, so a shape added to MeshShape is tested with no edit
        // here.
        var data = new TheoryData<MeshShape, int>();
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            data.Add(shape, 0);
            data.Add(shape, 3);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_points_outwards_and_the_surface_is_closed(MeshShape shape, int detail)
    {
        var mesh = ProceduralMeshes.Get(shape, detail);
        var positions = mesh.Positions;
        var normals = mesh.Normals;

        // Three consecutive positions make one triangle, with no index list, so a whole number of
        // triangles keeps i + 2 in range below.
        Assert.True(mesh.VertexCount > 0 && mesh.VertexCount % 3 == 0);
        var areaWeighted = Vector3.Zero;
        var area = 0f;
        for (var i = 0; i < positions.Length; i += 3)
        {
            var (a, b, c) = (positions[i], positions[i + 1], positions[i + 2]);
            var cross = Vector3.Cross(b - a, c - a);
            // Seen from the origin, the centroid serves as the outward direction, so a face whose
            // plane passes through the origin would fail too.
            var centroid = (a + b + c) / 3f;

            // Clockwise seen from outside in the left-handed world: the cross product and the stored normal face out.
            Assert.True(Vector3.Dot(cross, centroid) > 0f, $"{shape} face {i / 3} is wound inwards");
            // A dot product of 0.999 allows about 2.6 degrees; only the triangle's first corner is
            // compared.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), normals[i]) > 0.999f, $"{shape} face {i / 3} has a normal off its plane");
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{shape} leaves the unit box at {p}");
            }

            // The cross product is twice the triangle's area long, hence the half.
            areaWeighted += cross * 0.5f;
            area += cross.Length() * 0.5f;
        }

        // A closed surface's area-weighted normals cancel out; a missing cap or side would leave a large remainder.
        Assert.True(areaWeighted.Length() < area * 1e-3f, $"{shape} is open: remainder {areaWeighted.Length()} of area {area}");
    }

    [Fact]
    public void Spheres_carry_a_varied_surface_shade_and_other_shapes_none()
    {
        var sphere = ProceduralMeshes.Get(MeshShape.Sphere, 4).Shades;
        // With no shades at all, min would stay at float.MaxValue and fail the range check.
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var s in sphere)
        {
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
        }

        Assert.InRange(min, 0f, 1f);
        Assert.InRange(max, 0f, 1f);
        Assert.True(max - min > 0.3f, $"the planet's shade spans only {min}..{max}");
        foreach (var s in ProceduralMeshes.Get(MeshShape.Box, 0).Shades)
        {
            Assert.Equal(0f, s);
        }
    }

    [Fact]
    public void The_same_shape_and_detail_share_one_mesh_and_detail_is_clamped()
    {
        Assert.Same(ProceduralMeshes.Get(MeshShape.Capsule, 2), ProceduralMeshes.Get(MeshShape.Capsule, 2));
        // A detail of 99 must end at the very object MaxDetail gives, not at an equal copy.
        Assert.Same(ProceduralMeshes.Get(MeshShape.Sphere, ProceduralMeshes.MaxDetail), ProceduralMeshes.Get(MeshShape.Sphere, 99));
        Assert.True(ProceduralMeshes.Get(MeshShape.Sphere, 2).VertexCount > ProceduralMeshes.Get(MeshShape.Sphere, 1).VertexCount);
    }
}
