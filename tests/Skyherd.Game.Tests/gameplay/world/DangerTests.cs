/*
 * Takes one satellite of Level1 through sighting, countdown, launch and loss of the saucer, and
 * checks the cues that go with them: beam, lamp, exhaust particles and the markers at the screen's
 * edge. A sighting is staged by turning the satellite to the saucer's rotation, with or without a
 * tilt, and ended by moving the saucer to the far side of the planet. After that move the tests
 * run two physics steps for findUfo to change, then one more frame for the cues to follow.
 */
using System.Numerics;
using Kestrix.Interface;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class DangerTests
{
    [Fact]
    public void A_satellite_that_sees_the_saucer_beams_light_on_it_turning_red_as_its_timer_runs_and_stops_when_it_loses_it()
    {
        using var run = new LevelRun("Level1");
        var satellite = run.Satellites[0];
        var warning = satellite.GetComponentInChildren<SatelliteWarning>()!;
        var beam = warning.beam!;
        Assert.False(beam.visible);

        // The satellite's place over the planet comes from its rotation, so taking the saucer's
        // rotation brings its visual over the saucer.
        satellite.Transform.Rotation = run.Saucer.Transform.Rotation;
        run.Game.RunUntil(() => satellite.findUfo, 60, "the satellite sees the saucer");
        // RunUntil stops as soon as findUfo is set; the extra frame lets the warning react to it.
        run.Step();
        Assert.True(warning.IsWarning && beam.visible);
        Assert.True(Vector3.Distance(beam.GetPosition(0), satellite.satteliteVisual!.Position) < 0.01f);
        Assert.True(Vector3.Distance(beam.GetPosition(1), run.Saucer.Transform.Position) < 0.01f);
        run.Game.Host.StepSeconds(0.4f);
        var early = beam.color;
        // Stops past 85% of the countdown, so the late colour is read close to the launch.
        run.Game.RunUntil(() => satellite.currentTimer > satellite.timerToLounch * 0.85f, 400, "the launch comes close");
        var late = beam.color;

        // X is red and Y is green: the beam turns red by losing at least 0.3 of green while red
        // stays above 0.9.
        Assert.True(late.Y < early.Y - 0.3f, $"the beam went from {early} to {late}");
        Assert.True(late.X > 0.9f);
        Assert.True(warning.lamp!.color.Y < 0.6f, $"the lamp is {warning.lamp.color}");

        run.PutSaucerOver(-satellite.satteliteVisual.Position);
        run.StepPhysics(2);
        run.Step();
        Assert.False(satellite.findUfo);
        Assert.False(beam.visible);
        // The lamp's alpha is replaced by the idle one before comparing, so only red, green and
        // blue have to match.
        Assert.Equal(warning.idleLampColor, warning.lamp.color with { W = warning.idleLampColor.W });
    }

    /// <summary>
    /// The two angles tilt the satellite to opposite sides, so both the left and the right edge are
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(22f)]
    [InlineData(-22f)]
    public void A_satellite_locking_on_from_off_screen_gets_a_marker_at_the_edge_it_lies_beyond(float degrees)
    {
        using var run = new LevelRun("Level1");
        var satellite = run.Satellites[0];
        var markers = run.Game.Scenes.FindFirst<ThreatMarkers>()!;
        var canvas = run.Game.Scenes.FindFirst<Canvas>()!;
        var saucer = run.Saucer.Transform;
        Assert.Equal(0, markers.ShownCount);

        // Over the saucer, then tilted sideways about the saucer's forward axis: within reach, beyond the screen's side.
        satellite.Transform.Rotation = MathEx.AngleAxis(degrees, saucer.Forward) * saucer.Rotation;
        run.Game.RunUntil(() => satellite.findUfo, 60, "the satellite sees the saucer");
        run.Step();
        var onScreen = Camera.Main!.WorldToScreenPoint(satellite.satteliteVisual!.Position, 540, 960);
        // Guards the setup: the satellite must be in front of the camera yet beyond a side, or the
        // marker checks would prove nothing.
        Assert.True(onScreen.Z > 0f && (onScreen.X < 0f || onScreen.X > 540f), $"the satellite is not off a side of the screen: {onScreen}");
        var right = onScreen.X > 540f;

        Assert.Equal(1, markers.ShownCount);
        var at = markers.MarkerPosition(0);
        // Markers are placed in canvas units, so pixels are divided by the scale factor; at a
        // factor of 2 the width would be 270.
        var width = 540f / canvas.ScaleFactor;
        // Margins hold left, top, right and bottom in X, Y, Z and W. A satellite beyond the right
        // side puts the marker at the width less Z, one beyond the left side at X.
        Assert.Equal(right ? width - markers.margins.Z : markers.margins.X, at.X, 1);
        Assert.InRange(at.Y, markers.margins.Y, (960f / canvas.ScaleFactor) - markers.margins.W);
        Assert.Contains(run.Game.Scenes.FindAllOf<Label>(), l => l.text == "!" && l.SceneObject.ActiveInHierarchy);

        // Lost from view, the marker goes.
        run.PutSaucerOver(-satellite.satteliteVisual.Position);
        run.StepPhysics(2);
        run.Step();
        Assert.False(satellite.findUfo);
        Assert.Equal(0, markers.ShownCount);
    }

    [Fact]
    public void A_launch_bursts_exhaust_from_the_satellite_and_a_rocket_coming_from_off_screen_is_marked_until_it_lands()
    {
        using var run = new LevelRun("Level1");
        var satellite = run.Satellites[0];
        var warning = satellite.GetComponentInChildren<SatelliteWarning>()!;
        var markers = run.Game.Scenes.FindFirst<ThreatMarkers>()!;

        // The satellite on the far side launches: its rocket starts well out of view.
        run.PutSaucerOver(-satellite.satteliteVisual!.Position);
        run.StepPhysics(2);
        // The event is raised by hand and the rocket created separately, so the burst and the
        // marker can be checked without waiting for a countdown.
        satellite.OnRocketLounch.Invoke();
        EngineObject.Instantiate(satellite.rocket!, satellite.satteliteVisual.Position, Quaternion.Identity);
        run.Step();

        Assert.True(warning.particles!.ParticleCount > 10);
        // The saucer is out of the satellite's sight here, so the single marker belongs to the
        // rocket.
        Assert.Equal(1, markers.ShownCount);
        run.Game.RunUntil(() => run.Rockets.Count == 0, 120, "the rocket lands");
        run.Step();
        Assert.Equal(0, markers.ShownCount);

        // A rocket in plain view (under the saucer, before the camera) needs no marker.
        var saucer = run.Saucer.Transform.Position;
        EngineObject.Instantiate(satellite.rocket!, saucer * 0.8f, Quaternion.Identity);
        run.Step(2);
        // Confirms that the rocket really is on screen before the absence of a marker is taken to
        // mean anything.
        Assert.True(Camera.Main!.WorldToScreenPoint(run.Rockets[0].rocketVisual!.Position, 540, 960) is { Z: > 0f, X: > 0f and < 540f, Y: > 0f and < 960f });
        Assert.Equal(0, markers.ShownCount);
    }
}
