using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Skyherd.WindowBench;

/// <summary>
/// The baseline: what a plain raylib program would do with the same scene. Every mesh renderer's shape is
/// uploaded once as its own raylib mesh (its colour baked in), and each frame draws them one by one with
/// <c>DrawMesh</c> and the shape's world matrix, through raylib's default shader, under the same camera.
/// </summary>
internal sealed unsafe class PlainLoop : IDisposable
{
    private readonly List<(Mesh Mesh, Matrix4x4 World)> _draws = [];
    private readonly Material _material;
    private readonly Camera3D _camera;

    public PlainLoop(IReadOnlyList<MeshRenderer> renderers, Camera camera)
    {
        _material = LoadMaterialDefault();
        var t = camera.Transform;
        _camera = new Camera3D(Flip(t.Position), Flip(t.Position + t.Forward), Flip(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        foreach (var r in renderers)
        {
            if (!r.visible || r.translucent)
            {
                continue;
            }

            var data = r.Mesh;
            var mesh = new Mesh(data.VertexCount, data.VertexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            var positions = data.Positions;
            var normals = data.Normals;
            var c = r.color;
            for (var i = 0; i < data.VertexCount; i++)
            {
                // Corners 0, 2, 1 keep front faces front after the mirror into raylib's space.
                var src = (i % 3) switch { 0 => i, 1 => i + 1, _ => i - 1 };
                mesh.Vertices[(i * 3) + 0] = positions[src].X;
                mesh.Vertices[(i * 3) + 1] = positions[src].Y;
                mesh.Vertices[(i * 3) + 2] = positions[src].Z;
                mesh.Normals[(i * 3) + 0] = normals[src].X;
                mesh.Normals[(i * 3) + 1] = normals[src].Y;
                mesh.Normals[(i * 3) + 2] = normals[src].Z;
                mesh.Colors[(i * 4) + 0] = (byte)(c.X * 255f);
                mesh.Colors[(i * 4) + 1] = (byte)(c.Y * 255f);
                mesh.Colors[(i * 4) + 2] = (byte)(c.Z * 255f);
                mesh.Colors[(i * 4) + 3] = 255;
            }

            UploadMesh(ref mesh, false);

            // Engine row-vector matrix, mirrored on both sides into raylib's space, then transposed for raylib's column convention.
            var world = mirror * r.WorldMatrix * mirror;
            _draws.Add((mesh, Matrix4x4.Transpose(world)));
        }
    }

    public void DrawFrame()
    {
        BeginDrawing();
        ClearBackground(new Color(14, 20, 48, 255));
        BeginMode3D(_camera);
        foreach (var (mesh, world) in _draws)
        {
            DrawMesh(mesh, _material, world);
        }

        EndMode3D();
        DrawText("plain raylib loop", 10, 10, 20, Color.White);
        EndDrawing();
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _draws)
        {
            UnloadMesh(mesh);
        }

        _draws.Clear();
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
}
