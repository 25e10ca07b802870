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

    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(1f, 0f, 10f, 270f + 270f / 0.57735f / (540f / 960f) / 10f, 480f)]
    [InlineData(0f, 1f, 10f, 270f, 480f - 480f / 0.57735f / 10f)]
    [InlineData(0f, 0f, 0.5f, 270f, 480f)]
    public void A_camera_projects_world_points_onto_the_screen_with_its_right_as_right_and_up_as_up(float x, float y, float z, float screenX, float screenY)
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("camera");

        // Turned a quarter about y, the camera looks along +x with +z at its left: the point is given in its frame.
        holder.Transform.Position = new Vector3(5f, 2f, 0f);
        holder.Transform.LocalRotation = MathEx.Euler(0f, 90f, 0f);
        var camera = holder.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        host.Step();
        var t = holder.Transform;
        var world = t.Position + (t.Right * x) + (t.Up * y) + (t.Forward * z);

        var screen = camera.WorldToScreenPoint(world, 540f, 960f);

        Assert.Equal(screenX, screen.X, 1);
        Assert.Equal(screenY, screen.Y, 1);
        Assert.Equal(z, screen.Z, 3);
        Assert.True(camera.IsReady);

        // Behind the camera the depth is negative and the point mirrors through the centre.
        var behind = camera.WorldToScreenPoint(t.Position + (t.Right * 1f) - (t.Forward * 10f), 540f, 960f);
        Assert.True(behind.Z < 0f && behind.X < 270f);
    }

    [Fact]
    public void Particles_fly_out_fade_and_go_within_their_life_hold_still_while_paused_and_leave_the_game_s_randomness_alone()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 7 }, frameTime: 0.05f);
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.capacity = 10;
        system.drag = 0f;
        host.Step();

        system.Emit(6, new Vector3(1f, 2f, 3f), 4f, new Vector4(1f, 0f, 0f, 1f), new Vector4(1f, 1f, 0f, 1f), 0.2f, 1f);
        Assert.Equal(6, system.ParticleCount);
        host.Step(4);
        for (var i = 0; i < system.ParticleCount; i++)
        {
            var p = system.GetParticle(i, out var size, out var color);
            Assert.InRange(Vector3.Distance(p, new Vector3(1f, 2f, 3f)), 4f * 0.6f * 0.2f, 4f * 1.4f * 0.2f);
            Assert.InRange(size, 0f, 0.2f * 1.3f);
            Assert.Equal(1f, color.X);
        }

        // Paused, nothing moves or ages; past the capacity the oldest give way.
        host.Engine.Time.TimeScale = 0f;
        var before = system.GetParticle(0, out _, out _);
        host.Step(40);
        Assert.Equal(before, system.GetParticle(0, out _, out _));
        system.Emit(8, Vector3.Zero, 1f, Vector4.One, Vector4.One, 0.1f, 1f);
        Assert.Equal(10, system.ParticleCount);
        host.Engine.Time.TimeScale = 1f;

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        system.Emit(5, Vector3.Zero, 1f, Vector4.One, Vector4.One, 0.1f, 0.5f);
        host.Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        host.Step(40);
        Assert.Equal(0, system.ParticleCount);

        // The game's random source was never drawn from: it gives what a fresh one of its seed gives.
        Assert.Equal(new GameRandom(7).NextFloat(), host.Engine.Random.NextFloat());
    }
}
