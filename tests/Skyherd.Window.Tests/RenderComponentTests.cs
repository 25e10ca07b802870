using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Rendering;

namespace Skyherd.Window.Tests;

/// <summary>What the renderer reads from the engine's render components, in a headless engine.</summary>
[Collection("Window")]
public sealed class RenderComponentTests
{
    [Fact]
    public void A_mesh_renderer_places_its_shape_by_size_rotation_offset_then_the_objects_scale_rotation_and_position()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f);
        parent.Transform.LocalRotation = MathEx.Euler(0f, 90f, 0f);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.size = new Vector3(1f, 1f, 4f);
        renderer.offset = new Vector3(0f, 0f, 1f);
        host.Step();

        // The tip of the stretched shape (local +z end: 0.5 × 4 + offset 1 = 3) is 6 units out after the scale of 2,
        // along the parent's forward, which 90° about y turned to +x.
        var tip = Vector3.Transform(new Vector3(0f, 0f, 0.5f), renderer.WorldMatrix);
        Assert.Equal(16f, tip.X, 3);
        Assert.Equal(0f, tip.Y, 3);
        Assert.Equal(0f, tip.Z, 3);
        Assert.Contains(renderer, MeshRenderer.All);

        child.SetActive(false);
        Assert.DoesNotContain(renderer, MeshRenderer.All);
    }

    [Fact]
    public void A_trail_keeps_recent_points_spaced_out_and_forgets_old_ones()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var rocket = new SceneObject("rocket");
        var trail = rocket.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.minVertexDistance = 0.5f;

        // Moving 0.1 a frame: only every fifth position is far enough from the last kept one.
        for (var i = 0; i < 5; i++)
        {
            rocket.Transform.Position = new Vector3(0.1f * i, 0f, 0f);
            host.Step();
        }

        Assert.Equal(1, trail.PointCount);

        // Moving 1 a frame, points are kept every frame and drop out after 0.3 s (six frames of 0.05 s).
        for (var i = 1; i <= 10; i++)
        {
            rocket.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        Assert.InRange(trail.PointCount, 6, 7);
        var oldest = trail.GetPoint(0, out var oldestAge);
        var newest = trail.GetPoint(trail.PointCount - 1, out var newestAge);
        Assert.Equal(new Vector3(10f, 0f, 0f), newest);
        Assert.True(oldest.X < newest.X);
        Assert.True(oldestAge > newestAge, $"oldest age {oldestAge}, newest {newestAge}");
        Assert.Equal(0f, newestAge);
    }

    [Fact]
    public void A_fast_trail_never_holds_more_than_its_capacity()
    {
        using var host = new HeadlessHost(frameTime: 0.001f);
        var rocket = new SceneObject("rocket");
        var trail = rocket.AddComponent<TrailRenderer>();
        trail.time = 10f;
        for (var i = 0; i < TrailRenderer.Capacity * 2; i++)
        {
            rocket.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }

        Assert.Equal(TrailRenderer.Capacity, trail.PointCount);
        Assert.Equal(new Vector3(TrailRenderer.Capacity, 0f, 0f), trail.GetPoint(0, out _));
    }

    [Fact]
    public void The_light_shines_along_its_objects_forward_axis()
    {
        using var host = new HeadlessHost();
        var sun = new SceneObject("sun");
        sun.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        var light = sun.AddComponent<Light>();
        host.Step();

        Assert.Same(light, Light.Main);
        Assert.True(Vector3.Distance(-Vector3.UnitY, light.Direction) < 1e-4f, $"direction {light.Direction}");
    }
}
