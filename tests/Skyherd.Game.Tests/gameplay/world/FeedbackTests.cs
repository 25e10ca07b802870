/*
 * Checks what the player sees after a take and after a rocket hit: the swelling hull, sparks, coin
 * callouts, the combo counter, the explosion and the camera shake. A take is staged by setting an
 * animal just below the saucer and stepping until it is destroyed. A hit is staged by creating a
 * rocket halfway between the planet's centre and the saucer and stepping until a Defeat event is
 * raised. The take tests first wait for the spawner, because they need animals in the level.
 */
using System.Numerics;
using Kestrix.Interface;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Interface;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

[Collection("Engine")]
public sealed class FeedbackTests
{
    [Fact]
    public void A_take_pops_the_hull_throws_sparks_and_calls_out_its_coins_and_quick_takes_count_a_combo()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        var saucer = PlayerInstance.Instance!;
        var effects = saucer.GetComponent<SaucerEffects>()!;
        var sparks = effects.particles!;
        var callouts = run.Scenes.FindFirst<TakeCallouts>()!;
        var goal = screens.Goal;
        // Raised far above the three takes made here, so the level cannot be won in the middle of
        // the test.
        goal.goal = 100;

        Take(run, saucer);
        // The swell is short, so the largest scale over ten frames is kept instead of reading one
        // chosen frame.
        var peak = 0f;
        for (var i = 0; i < 10; i++)
        {
            run.Host.Step();
            peak = MathF.Max(peak, effects.hull!.LocalScale.X);
        }

        Assert.True(peak > 1.2f, $"the hull swelled only to {peak}");
        Assert.True(sparks.ParticleCount >= 10, $"{sparks.ParticleCount} sparks");
        Assert.Equal(1, callouts.ShowingCount);
        // Single also proves that the take produced exactly one visible +10 label.
        var label = run.Scenes.FindAllOf<Label>().Single(l => l.text == "+10" && l.SceneObject.ActiveInHierarchy);
        var rect = label.GetComponent<RectTransform>()!;
        var canvas = screens.Canvas;
        // Projected pixels are divided by the scale factor to compare them with the label's
        // anchored position, which is in canvas units.
        var at = Camera.Main!.WorldToScreenPoint(saucer.Transform.Position, 540, 960) / canvas.ScaleFactor;
        Assert.InRange(rect.anchoredPosition.X, at.X - 20f, at.X + 20f);
        // Canvas Y grows downward, so a smaller value means the label is above the saucer.
        Assert.True(rect.anchoredPosition.Y < at.Y, "the callout rises from the saucer");
        // One take alone is not a combo, so the combo text stays hidden.
        Assert.False(screens.IsShown("Canvas/Callouts/Combo"));

        // A second take within the window is a combo of two; a third a combo of three.
        Take(run, saucer);
        run.Host.Step();
        Take(run, saucer);
        run.Host.Step();
        Assert.Equal(3, callouts.Combo);
        Assert.True(screens.IsShown("Canvas/Callouts/Combo"));
        Assert.Equal("Combo x3!", screens.Text("Canvas/Callouts/Combo"));

        // Two seconds outlast the swell, the callouts and the combo window, so all of them must be
        // back at rest.
        run.Host.StepSeconds(2f);
        Assert.Equal(1f, effects.hull!.LocalScale.X);
        Assert.Equal(0, callouts.Combo);
        Assert.False(screens.IsShown("Canvas/Callouts/Combo"));
        Assert.Equal(0, callouts.ShowingCount);
        Assert.Empty(run.Errors);

        // Brings one animal that can be pulled to 1.2 units below the saucer along the saucer's
        // own up axis, then waits at most 30 frames for it to be taken.
        static void Take(GameRun run, PlayerInstance saucer)
        {
            var cow = run.Scenes.FindAllOf<GroundMovedObject>().First(a => a.canMagnet);
            cow.Transform.Position = saucer.Transform.Position - (saucer.Transform.Up * 1.2f);
            // Speed left over from before the move could carry the animal away from the saucer.
            cow.rigid!.Velocity = Vector3.Zero;
            run.RunUntil(() => cow.IsDestroyed, 30, "the saucer takes the animal");
        }
    }

    [Fact]
    public void A_rising_callout_stops_below_the_band_kept_for_the_hud()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        run.RunUntil(() => run.Scenes.FindFirst<Spawner>()!.IsFilled, 600, "the spawner has filled the level");
        var saucer = PlayerInstance.Instance!;
        var callouts = run.Scenes.FindFirst<TakeCallouts>()!;
        screens.Goal.goal = 100;

        // The band reaches down to just above the saucer: a label rising from it would go into the band at once.
        var at = Camera.Main!.WorldToScreenPoint(saucer.Transform.Position, 540, 960) / screens.Canvas.ScaleFactor;
        // Up is the smaller Y, so this puts the limit 40 canvas units above the saucer. With the
        // saucer at Y 500, for example, the label may rise no further than 460.
        callouts.topLimit = at.Y - 40f;
        var cow = run.Scenes.FindAllOf<GroundMovedObject>().First(a => a.canMagnet);
        cow.Transform.Position = saucer.Transform.Position - (saucer.Transform.Up * 1.2f);
        cow.rigid!.Velocity = Vector3.Zero;
        run.RunUntil(() => cow.IsDestroyed, 30, "the saucer takes the animal");
        var rect = run.Scenes.FindAllOf<Label>().Single(l => l.text == "+10" && l.SceneObject.ActiveInHierarchy).GetComponent<RectTransform>()!;
        // Starts at the largest float because the highest point on screen is the smallest Y seen.
        var highest = float.MaxValue;
        // Ends early once the label is hidden, so only positions it had while showing are counted.
        for (var i = 0; i < 40 && rect.SceneObject.ActiveInHierarchy; i++)
        {
            run.Host.Step();
            highest = MathF.Min(highest, rect.anchoredPosition.Y);
        }

        // Equality covers both directions: the label must climb as far as the limit and must not
        // pass it.
        Assert.Equal(callouts.topLimit, highest, 0.01f);
    }

    [Fact]
    public void A_rocket_hit_blows_the_saucer_up_and_shakes_the_camera_but_a_rocket_after_a_win_does_not()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        screens.Tap("Canvas/Joystick");
        var saucer = PlayerInstance.Instance!;
        var effects = saucer.GetComponent<SaucerEffects>()!;
        var camera = Camera.Main!;
        var rocket = run.Host.Engine.Content!.LoadTemplate("Rocket")!;
        EngineObject.Instantiate(rocket, saucer.Transform.Position * 0.5f, Quaternion.Identity);
        // The Defeat event marks the moment of the hit, and the particle count and camera position
        // below are read right after it.
        run.RunUntil(() => screens.Raised(GlobalEventType.Defeat) > 0, 200, "the rocket reaches the saucer");

        Assert.True(effects.HasExploded);
        Assert.Equal("lose", screens.ActiveNodeId);
        Assert.True(effects.particles!.ParticleCount >= 40, $"{effects.particles.ParticleCount} particles");
        var shapes = Shapes(saucer);
        Assert.All(shapes, s => Assert.False(s.visible));
        // Movement over three frames is measured twice, once from the hit and once 1.5 seconds
        // later. The first must exceed 0.05 and the second stay under 0.0001, which shows that the
        // shake both happens and ends.
        var settled = camera.Transform.Position;
        run.Host.Step(3);
        var shaken = Vector3.Distance(settled, camera.Transform.Position);
        run.Host.StepSeconds(1.5f);
        var still = camera.Transform.Position;
        run.Host.Step(3);
        Assert.True(shaken > 0.05f, $"the camera moved {shaken} while shaking");
        Assert.True(Vector3.Distance(still, camera.Transform.Position) < 1e-4f, "the camera still shakes");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_rocket_arriving_after_the_win_leaves_the_saucer_whole()
    {
        using var screens = new LevelScreens();
        var run = screens.Run;
        var saucer = PlayerInstance.Instance!;
        var effects = saucer.GetComponent<SaucerEffects>()!;
        var rocket = run.Host.Engine.Content!.LoadTemplate("Rocket")!;
        // The rocket is created before the win, so it is already on its way when the level ends.
        EngineObject.Instantiate(rocket, saucer.Transform.Position * 0.5f, Quaternion.Identity);
        var goal = screens.Goal;
        // No frame runs between these calls, so the goal is reached before the rocket can arrive.
        for (var i = 0; i < goal.goal; i++)
        {
            goal.TakeBody();
        }

        // Defeat is raised even after the win, which lets the test wait for the arrival; the
        // active screen and the hull show that it had no effect.
        run.RunUntil(() => screens.Raised(GlobalEventType.Defeat) > 0, 200, "the rocket arrives");

        Assert.False(effects.HasExploded);
        Assert.Equal("win", screens.ActiveNodeId);
        // One visible shape is enough here, whereas after a real hit none may remain.
        Assert.Contains(Shapes(saucer), s => s.visible);
    }

    /// <summary>
    /// Collects the renderers of the saucer and its children, inactive ones included, so that a
    /// deactivated part is still judged by its visible flag.
    /// </summary>
    private static List<MeshRenderer> Shapes(PlayerInstance saucer)
    {
        var shapes = new List<MeshRenderer>();
        saucer.SceneObject.GetComponentsInChildren(shapes, includeInactive: true);
        return shapes;
    }
}
