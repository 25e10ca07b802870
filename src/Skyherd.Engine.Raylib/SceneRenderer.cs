using System.Numerics;
using Raylib_cs;
using Skyherd.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// Draws the world through <see cref="Rendering.Camera.Main"/> over the cleared sky: every visible opaque
/// <see cref="MeshRenderer"/> in one batch, then the translucent ones in a second batch blended without depth
/// writes (particles of a <see cref="ParticleSystem"/> go into the batch their system asks for), then lines (ropes)
/// as tubes of their width and trails as tubes that taper and fade towards their oldest point. The light is <see cref="Light.Main"/> (or a light from above). Nothing is
/// allocated per frame once the batches have grown to the level's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Sides of the tubes that ropes and trails are drawn as.</summary>
    private const int TubeSides = 6;

    private static readonly Color DefaultSky = new(22, 32, 70, 255);

    private static readonly Vector3 FallbackLight = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private readonly LitShader _shader = new();
    private readonly MeshBatch _opaque = new(40_000);
    private readonly MeshBatch _translucent = new(2_000);

    /// <summary>Triangles drawn in the last frame (both batches).</summary>
    public int LastTriangleCount { get; private set; }

    public void Draw()
    {
        var camera = Rendering.Camera.Main;
        if (camera is null || !camera.IsActiveAndEnabled || !camera.IsReady)
        {
            LastTriangleCount = 0;
            return;
        }

        var view = ViewOf(camera);
        FillBatches();
        var light = Light.Main;
        if (light is not null)
        {
            _shader.SetLight(WorldSpace.ToRaylib(light.Direction), light.color * light.intensity, light.ambient);
        }
        else
        {
            _shader.SetLight(WorldSpace.ToRaylib(FallbackLight), new Vector3(1f, 0.96f, 0.9f), new Vector3(0.4f, 0.42f, 0.5f));
        }

        BeginMode3D(view);
        _shader.SetEmissive(0f);
        _opaque.Draw(_shader.Material);
        DrawLines();
        DrawTrails();
        if (_translucent.VertexCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _shader.SetEmissive(0.65f);
            _translucent.Draw(_shader.Material);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        EndMode3D();
        LastTriangleCount = (_opaque.VertexCount + _translucent.VertexCount) / 3;
    }

    /// <summary>The colour to clear the frame to: <see cref="Sky.Main"/>'s, or the default night blue.</summary>
    public static Color SkyColor()
    {
        var sky = Sky.Main;
        return sky is null ? DefaultSky : ToColor(new Vector4(sky.color, 1f));
    }

    /// <summary>
    /// Draws <see cref="Sky.Main"/>'s stars as small squares on the cleared frame, before the world (which covers
    /// them): each star sits at infinity in its direction, so it turns with the camera but never moves with it.
    /// </summary>
    public static void DrawStars(int width, int height, float seconds)
    {
        var sky = Sky.Main;
        var camera = Rendering.Camera.Main;
        if (sky is null || sky.stars <= 0 || camera is null || !camera.IsActiveAndEnabled || width <= 0 || height <= 0)
        {
            return;
        }

        var view = ViewOf(camera);
        var t = camera.Transform;
        var forward = t.Forward;
        var distance = MathF.Max(1f, camera.farClip * 0.5f);
        var size = MathF.Max(1f, sky.starSize * width / 1080f);
        var half = size * 0.5f;
        // A star further off the view axis than the corner of the screen cannot be on it.
        var aspect = (float)width / height;
        var halfHeight = MathF.Tan(camera.fieldOfView * 0.5f * MathEx.Deg2Rad);
        var cornerCos = 1f / MathF.Sqrt(1f + (halfHeight * halfHeight * (1f + (aspect * aspect))));
        var directions = Sky.StarDirections(sky.stars);
        for (var i = 0; i < directions.Length; i++)
        {
            var direction = directions[i];
            if (Vector3.Dot(direction, forward) < cornerCos)
            {
                continue;
            }

            var screen = GetWorldToScreenEx(WorldSpace.ToRaylib(t.Position + (direction * distance)), view, width, height);
            var colour = ToColor(new Vector4(sky.starColor * Sky.Twinkle(i, seconds), 1f));
            DrawRectangleV(new Vector2(screen.X - half, screen.Y - half), new Vector2(size, size), colour);
        }
    }

    public void Dispose()
    {
        _opaque.Dispose();
        _translucent.Dispose();
        _shader.Dispose();
    }

    private static Camera3D ViewOf(Rendering.Camera camera)
    {
        var t = camera.Transform;
        return new Camera3D(
            WorldSpace.ToRaylib(t.Position),
            WorldSpace.ToRaylib(t.Position + t.Forward),
            WorldSpace.ToRaylib(t.Up),
            camera.fieldOfView,
            CameraProjection.Perspective);
    }

    private void FillBatches()
    {
        _opaque.Clear();
        _translucent.Clear();
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible)
            {
                continue;
            }

            var world = r.WorldMatrix;
            var batch = r.translucent ? _translucent : _opaque;
            var color = r.color;
            if (!r.translucent)
            {
                color.W = 1f;
            }

            batch.Append(r.Mesh, world, color, r.secondaryColor, r.surfaceVariation);
        }

        var systems = ParticleSystem.All;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            var mesh = system.Mesh;
            var batch = system.translucent ? _translucent : _opaque;
            for (var i = 0; i < system.ParticleCount; i++)
            {
                var position = system.GetParticle(i, out var size, out var color);
                if (size <= 0f || (system.translucent && color.W <= 0f))
                {
                    continue;
                }

                if (!system.translucent)
                {
                    color.W = 1f;
                }

                batch.Append(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), color, color, 0f);
            }
        }
    }

    private static void DrawLines()
    {
        var lines = LineRenderer.All;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.visible || line.PointCount < 2)
            {
                continue;
            }

            var color = ToColor(line.color);
            var radius = line.width * 0.5f;
            var previous = WorldSpace.ToRaylib(line.GetPosition(0));
            for (var p = 1; p < line.PointCount; p++)
            {
                var point = WorldSpace.ToRaylib(line.GetPosition(p));
                Segment(previous, point, radius, radius, color);
                previous = point;
            }
        }
    }

    private static void DrawTrails()
    {
        var trails = TrailRenderer.All;
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            var count = trail.PointCount;
            if (count == 0)
            {
                continue;
            }

            // Thin and clear at the oldest point, full width and colour at the object.
            var halfWidth = trail.width * 0.5f;
            var previous = WorldSpace.ToRaylib(trail.GetPoint(0, out var previousAge));
            for (var p = 1; p <= count; p++)
            {
                var age = 0f;
                var point = p < count ? WorldSpace.ToRaylib(trail.GetPoint(p, out age)) : WorldSpace.ToRaylib(trail.Transform.Position);
                var c = trail.color * new Vector4(1f, 1f, 1f, 1f - age);
                Segment(previous, point, halfWidth * (1f - previousAge), halfWidth * (1f - age), ToColor(c));
                previous = point;
                previousAge = age;
            }
        }
    }

    /// <summary>A tube from <paramref name="start"/> to <paramref name="end"/> (raylib space), or a plain line when it has no width.</summary>
    private static void Segment(Vector3 start, Vector3 end, float startRadius, float endRadius, Color color)
    {
        if (startRadius <= 0f && endRadius <= 0f)
        {
            DrawLine3D(start, end, color);
            return;
        }

        DrawCylinderEx(start, end, MathF.Max(startRadius, 0f), MathF.Max(endRadius, 0f), TubeSides, color);
    }

    internal static Color ToColor(Vector4 c)
        => new((byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f));
}
