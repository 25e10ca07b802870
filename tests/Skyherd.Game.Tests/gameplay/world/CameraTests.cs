/*
 * Runs the game frame by frame and judges the camera by projecting world points onto a 540 by 960
 * screen, where a smaller Y lies higher up. One test watches the first playable frames, one flies
 * the saucer by key presses and measures how far the camera trails it, and one puts a satellite
 * into the line of sight. Camera and saucer are reached through static instances, so each test
 * starts its run before looking them up. The planet is centred on the world origin, which is why a
 * normalized position serves as the local up direction.
 */
using System.Numerics;
using Kestrix.Interface;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class CameraTests
{
    private const float Width = 540f;
    private const float Height = 960f;

    /// <summary>
    /// Steps at most 600 frames but judges only those in which the Game scene is active with a
    /// ready camera and a saucer. It stops after 90 such frames, and the count is asserted at the
    /// end so that a run which never became playable cannot pass with nothing checked.
    /// </summary>
    [Fact]
    public void From_the_first_frame_it_draws_the_camera_frames_the_saucer_its_beam_and_the_ground_under_a_cover_that_lifts_after_the_spawn()
    {
        using var run = new GameRun(seed: 1);
        run.Start();
        var checkedFrames = 0;
        var coveredWhileFilling = true;
        Spawner? spawner = null;
        for (var frame = 0; frame < 600 && checkedFrames < 90; frame++)
        {
            run.Host.Step();
            var camera = Camera.Main;
            var saucer = PlayerInstance.Instance;
            if (run.ActiveSceneName != "Game" || camera is null || !camera.IsReady || saucer is null)
            {
                continue;
            }

            checkedFrames++;
            var t = saucer.Transform;
            var up = Vector3.Normalize(t.Position);
            // The dot products split this offset along the saucer's own axes: more than 1 along up
            // means above it, less than -1 along forward means behind it.
            var offset = camera.Transform.Position - t.Position;
            Assert.True(Vector3.Dot(offset, up) > 1f, $"frame {frame}: the camera is not above the saucer ({offset})");
            Assert.True(Vector3.Dot(offset, t.Forward) < -1f, $"frame {frame}: the camera is not behind the saucer ({offset})");

            // The saucer in the upper middle, the ground under it lower down, both well inside the screen.
            var s = camera.WorldToScreenPoint(t.Position, Width, Height);
            // Half of Radius is the distance from the planet's centre to its surface, so this is
            // the surface point directly below the saucer.
            var ground = camera.WorldToScreenPoint(up * (Planet.Instance!.Radius * 0.5f), Width, Height);
            Assert.InRange(s.X, Width * 0.4f, Width * 0.6f);
            Assert.InRange(s.Y, Height * 0.15f, Height * 0.5f);
            // The ground must appear at least 144 pixels below the saucer and no lower than Y 816.
            Assert.InRange(ground.Y, s.Y + (Height * 0.15f), Height * 0.85f);
            // A positive Z means the point is in front of the camera; without it a point behind
            // could still give plausible X and Y values.
            Assert.True(s.Z > 0f && ground.Z > 0f);

            spawner ??= run.Scenes.FindFirst<Spawner>();
            var fade = run.Scenes.FindFirst<LevelFadeIn>();
            // A missing fade, a fade without an image and an alpha below 0.99 all count as
            // uncovered. The pattern on the spawner fails for null, so frames before it is found
            // are not judged.
            if (spawner is { IsFilled: false } && fade?.GetComponent<Image>() is not { color.a: >= 0.99f })
            {
                coveredWhileFilling = false;
            }
        }

        Assert.Equal(90, checkedFrames);
        Assert.True(coveredWhileFilling, "the level showed while its spawner was still filling it");
        Assert.True(spawner!.IsFilled);
        Assert.Null(run.Scenes.FindFirst<LevelFadeIn>());
    }

    [Fact]
    public void Steering_the_camera_eases_after_the_saucer_and_keeps_it_in_view()
    {
        using var world = new WorldRun();
        var camera = Camera.Main!;
        var follow = camera.GetComponent<CameraFollow>()!;
        var input = world.Game.Host.Input;
        // The camera gets 30 frames to settle, since the offset measured next is the reference for
        // every lag below.
        world.Step(30);
        var rest = camera.Transform.Position - world.Saucer.Transform.Position;
        var lags = new List<float>();

        input.KeyDown(Key.Up);
        input.KeyDown(Key.Right);
        for (var i = 0; i < 180; i++)
        {
            world.Step();
            var s = camera.WorldToScreenPoint(world.Saucer.Transform.Position, Width, Height);
            Assert.InRange(s.X, 0f, Width);
            Assert.InRange(s.Y, 0f, Height);
            // Measures the gap between the camera and the place it would hold if it followed the
            // saucer rigidly.
            lags.Add(Vector3.Distance(camera.Transform.Position, Wanted(world, rest)));
        }

        input.KeyUp(Key.Up);
        input.KeyUp(Key.Right);
        world.Step(90);

        // It trails behind while the saucer flies (never a jump to the new place), and settles once it stops.
        Assert.True(lags.Max() > 0.05f, $"the camera never lagged ({lags.Max()})");
        Assert.True(lags.Max() < 3f, $"the camera fell {lags.Max()} behind");
        Assert.True(Vector3.Distance(camera.Transform.Position, Wanted(world, rest)) < 0.05f);
        Assert.True(follow.smoothing > 0f);
    }

    [Fact]
    public void A_satellite_between_the_camera_and_the_saucer_turns_see_through_and_back_when_it_moves_on()
    {
        using var run = new LevelRun("Level1");
        var satellite = run.Satellites[0];
        // Switched off so that the satellite's own updates do not compete with the positions set
        // by hand below.
        satellite.Enabled = false;
        var visual = satellite.satteliteVisual!;
        var fade = visual.SceneObject.GetComponent<FadeWhenCoveringSaucer>()!;
        var renderers = visual.SceneObject.GetComponents<MeshRenderer>();
        // ToList copies the colours now; a lazy query would read them only at the final
        // comparison, after they had changed.
        var colours = renderers.Select(r => r.color).ToList();
        var eye = Camera.Main!.Transform.Position;
        var saucer = run.Saucer.Transform.Position;

        // Halfway along the straight line from camera to saucer, so the satellite must cover it.
        visual.Position = Vector3.Lerp(eye, saucer, 0.5f);
        run.Step(30);
        Assert.True(fade.IsCovering);
        Assert.All(renderers, r => Assert.True(r.translucent && r.color.W < 0.35f, $"{r.color}"));

        // The negated position lies on the opposite side of the planet, well away from the line of
        // sight.
        visual.Position = -saucer;
        run.Step(30);
        Assert.False(fade.IsCovering);
        // Compares alpha alone and exactly, so the fade has to end on the starting value and not
        // merely near it.
        Assert.Equal(colours.Select(c => c.W), renderers.Select(r => r.color.W));
        Assert.All(renderers, r => Assert.False(r.translucent));
    }

    /// <summary>Where the camera settles over the saucer now: the resting offset carried to the saucer's place and frame.</summary>
    private static Vector3 Wanted(WorldRun world, Vector3 restOffset)
    {
        // At the start the saucer's frame is the world's (it starts unturned at the north pole).
        var t = world.Saucer.Transform;
        return t.Position + Vector3.Transform(restOffset, t.Rotation);
    }
}
