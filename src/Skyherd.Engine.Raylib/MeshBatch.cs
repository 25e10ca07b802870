using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// Many shapes drawn as one: each frame the renderer appends world-space triangles (converted to raylib's space,
/// lit colours left to the shader), then the whole batch is uploaded and drawn with a single draw call. On
/// software GL one large draw costs far less than many small ones. The buffers grow when a frame needs more and
/// are kept; appending allocates nothing on the managed heap.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    private Mesh _mesh;
    private int _capacity;
    private int _count;

    public MeshBatch(int initialVertices) => Allocate(initialVertices);

    /// <summary>Vertices appended since the last <see cref="Clear"/>.</summary>
    public int VertexCount => _count;

    public void Clear() => _count = 0;

    /// <summary>Appends <paramref name="mesh"/> placed by <paramref name="world"/> (engine space), coloured per vertex.</summary>
    public void Append(MeshData mesh, in Matrix4x4 world, Vector4 color, Vector4 secondary, float variation)
    {
        var n = mesh.VertexCount;
        if (_count + n > _capacity)
        {
            Grow(_count + n);
        }

        // Normals take the inverse transpose so that stretched shapes keep true facings.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return;
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var shades = mesh.Shades;
        var v = _mesh.Vertices + (_count * 3);
        var nm = _mesh.Normals + (_count * 3);
        var c = _mesh.Colors + (_count * 4);
        var plain = ToBytes(color);
        for (var i = 0; i < n; i += 3)
        {
            // Corners 0, 2, 1: the mirror into raylib's space would otherwise turn every face inside out.
            for (var k = 0; k < 3; k++)
            {
                var src = i + (k == 0 ? 0 : 3 - k);
                var p = Vector3.Transform(positions[src], world);
                var q = Vector3.Normalize(Vector3.TransformNormal(normals[src], normalMatrix));
                v[0] = p.X;
                v[1] = p.Y;
                v[2] = -p.Z;
                nm[0] = q.X;
                nm[1] = q.Y;
                nm[2] = -q.Z;
                var rgba = variation > 0f ? ToBytes(Vector4.Lerp(color, secondary, shades[src] * variation)) : plain;
                c[0] = rgba.R;
                c[1] = rgba.G;
                c[2] = rgba.B;
                c[3] = rgba.A;
                v += 3;
                nm += 3;
                c += 4;
            }
        }

        _count += n;
    }

    /// <summary>Uploads what was appended and draws it with <paramref name="material"/> (inside a 3D mode).</summary>
    public void Draw(Material material)
    {
        if (_count == 0)
        {
            return;
        }

        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _count * 3 * sizeof(float), 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * 4, 0);
        var view = _mesh;
        view.VertexCount = _count;
        view.TriangleCount = _count / 3;
        DrawMesh(view, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_capacity > 0)
        {
            UnloadMesh(_mesh);
            _capacity = 0;
        }
    }

    private static Color ToBytes(Vector4 c)
        => new((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f));

    private void Grow(int needed)
    {
        var keep = _count;
        var old = _mesh;
        var oldCapacity = _capacity;
        Allocate(Math.Max(needed, _capacity * 2));
        Buffer.MemoryCopy(old.Vertices, _mesh.Vertices, (long)_capacity * 3 * sizeof(float), (long)keep * 3 * sizeof(float));
        Buffer.MemoryCopy(old.Normals, _mesh.Normals, (long)_capacity * 3 * sizeof(float), (long)keep * 3 * sizeof(float));
        Buffer.MemoryCopy(old.Colors, _mesh.Colors, (long)_capacity * 4, (long)keep * 4);
        if (oldCapacity > 0)
        {
            UnloadMesh(old);
        }
    }

    private void Allocate(int vertices)
    {
        vertices = Math.Max(3, vertices - (vertices % 3) + 3);
        _mesh = new Mesh(vertices, vertices / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        UploadMesh(ref _mesh, true);
        _capacity = vertices;
    }
}
