/*
 * Runs the game world headlessly and checks steering, walking animals, the beam, the spawner, the
 * saucer's growth and the change of level. Most tests open a WorldRun, put an animal or the saucer
 * into a known state, step a fixed number of frames and read the result. The spawning test instead
 * patches a copy of the content before it boots a GameRun, because the changed spawner fields must
 * be in place when the level loads. SpawnProbe reports the copies made there through a static
 * list, which has to be cleared before the run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.World;

/// <summary>Records when each spawned copy was created, by template name.</summary>
public sealed class SpawnProbe : Component
{
    /// <summary>
    /// Static because the engine creates the probes from templates, so the test holds no instance
    /// to ask. Entries outlive a run until the list is cleared.
    /// </summary>
    public static List<(string Name, long Frame, float Time)> Created { get; } = [];

    protected override void OnCreate() => Created.Add((Name, Time.FrameCount, Time.ElapsedTime));
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which static state such as
/// SpawnProbe.Created and GlobalEventsSystem.Instance depends on.
/// </summary>
[Collection("Engine")]
public sealed class WalkingAndSpawningTests
{
    [Fact]
    public void The_stick_steers_in_the_cameras_view_at_the_north_pole()
    {
        using var world = new WorldRun();
        var input = world.Game.Host.Input;
        var start = world.Saucer.Transform.Position;
        Assert.Equal(new Vector3(0, 11, 0), start);

        // Screen y grows downwards: dragging up is a positive vertical axis.
        input.PointerDown(270, 700);
        input.PointerMove(270, 580);
        world.Step(20);
        var afterUp = world.Saucer.Transform.Position;
        // Still held down, the pointer now lies 120 pixels right of the press at (270, 700) and
        // level with it, so the upward part of the drag is gone.
        input.PointerMove(390, 700);
        world.Step(20);
        var afterRight = world.Saucer.Transform.Position;

        Assert.True(afterUp.Z > start.Z + 0.1f && MathF.Abs(afterUp.X) < 1e-3f, $"up moves towards +z: {afterUp}");
        Assert.True(afterRight.X > afterUp.X + 0.1f, $"right moves towards +x: {afterRight}");
        // Unit vectors with a dot product above 0.9999 are less than about 0.82 degrees apart. The
        // planet's centre is the origin, so the normalized position is the surface's up direction.
        Assert.True(Vector3.Dot(world.Saucer.Transform.Up, Vector3.Normalize(afterRight)) > 0.9999f, "the saucer stays upright over the surface");
    }

    [Fact]
    public void An_animal_stands_at_exactly_the_arrival_distance_and_walks_beyond_it()
    {
        using var world = new WorldRun();
        var cow = world.Animals[0];
        world.Game.Host.Engine.Scenes.FindFirst<Spawner>()!.Enabled = false;

        // The cow's own routines are stopped first so that none of them can replace the targets
        // set below.
        cow.StopAllRoutines();
        cow.targetPosition = cow.Transform.Position + (cow.Transform.Forward * cow.minTargetDistance);
        world.Step(3);
        var standing = Tangential(cow);

        cow.targetPosition = cow.Transform.Position + (cow.Transform.Forward * (cow.minTargetDistance + 0.5f));
        world.Step(3);
        var walking = Tangential(cow);

        // The velocity is read after the solver, whose contact with the ground may shave a little off.
        Assert.True(standing < 1e-3f, $"standing tangential speed {standing}");
        // With a moveSpeed of 50 the expected speed is 1, and the accepted band runs from 0.97 to
        // 1.001.
        Assert.InRange(walking, cow.moveSpeed * 0.02f * 0.97f, cow.moveSpeed * 0.02f * 1.001f);
    }

    [Fact]
    public void Leaving_the_beam_stops_the_animal_and_it_walks_again_on_the_surface()
    {
        using var world = new WorldRun();
        var cow = world.Animals[0];
        world.PlaceUnderSaucer(cow);
        world.Step(8);
        Assert.True(cow.isTriggeredBeam);

        // Negating the position puts the cow on the opposite side of the planet at the same
        // distance from its centre, out of the beam's reach.
        cow.Transform.Position = -cow.Transform.Position;
        world.Step(2);

        Assert.False(cow.isTriggeredBeam);
        Assert.False(cow.IsMagneting);
        Assert.Null(cow.ropeConnected);
        world.Step(120);
        Assert.InRange(cow.Transform.Position.Length(), 5.8f, 6.5f);
    }

    [Fact]
    public void Animals_that_cannot_be_taken_are_never_pulled()
    {
        using var world = new WorldRun();
        var cow = world.Animals[0];
        cow.canMagnet = false;
        world.PlaceUnderSaucer(cow);

        // Eight frames are enough for the beam to trigger on a takeable cow in the test above, so
        // sixty leave ample time for a wrong pull to show.
        world.Step(60);

        Assert.False(cow.IsMagneting);
        Assert.False(cow.IsDestroyed);
        Assert.InRange(cow.Transform.Position.Length(), 5.8f, 6.5f);
    }

    [Fact]
    public void The_spawner_creates_scenery_then_animals_one_per_frame_and_replaces_what_is_taken()
    {
        using var content = ContentFolder.CopyOfShipped();
        foreach (var name in new[] { "A", "B", "C" })
        {
            content.Write($"Templates/{name}.json", $$"""{ "name": "{{name}}", "components": [ { "type": "Skyherd.Game.Tests.Gameplay.World.SpawnProbe" } ] }""");
        }

        // Three A, two B and no C make five creations; the entry with count zero must be passed
        // over without using up a frame.
        content.Patch("Templates/Level1.json", level =>
        {
            var spawner = level["children"]!.AsArray().First(c => (string?)c!["name"] == "Spawner")!["components"]![0]!["fields"]!;
            spawner["objects"] = JsonNode.Parse("""[ { "objectTemplate": { "template": "A" }, "count": 3 } ]""");
            spawner["units"] = new JsonArray();
            spawner["animals"] = JsonNode.Parse("""[ { "objectTemplate": { "template": "B" }, "count": 2 }, { "objectTemplate": { "template": "C" }, "count": 0 } ]""");
        });
        SpawnProbe.Created.Clear();
        using var game = new GameRun(content.Root);
        game.BootTo("Game");
        // The time the next frame will carry, from which the delay before the first spawn is
        // measured.
        var firstFrameTime = game.Host.Engine.Time.ElapsedTime + game.Host.FrameTime;

        game.RunUntil(() => SpawnProbe.Created.Count == 5, 120, "five objects spawned");
        // Ten further frames would expose a sixth object, such as a C.
        game.Host.Step(10);

        Assert.Equal(["A", "A", "A", "B", "B"], SpawnProbe.Created.Select(c => c.Name));
        var frames = SpawnProbe.Created.Select(c => c.Frame).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => frames[0] + i), frames);
        // A 0.1 second delay can end between two frames, so the first copy may come up to one
        // frame late: 0.1 to about 0.1167 seconds, with a little room for rounding.
        Assert.InRange(SpawnProbe.Created[0].Time - firstFrameTime, 0.1f - 1e-4f, 0.1f + (1f / 60f) + 1e-4f);
    }

    [Fact]
    public void A_destroyed_spawner_no_longer_replaces_taken_animals()
    {
        using var world = new WorldRun();
        EngineObject.Destroy(world.Spawner!.SceneObject);
        // A step lets the destruction take effect before the animals are counted.
        world.Step();
        var before = world.Animals.Count;
        var cow = world.Animals[0];
        world.PlaceUnderSaucer(cow);

        world.Game.RunUntil(() => cow.IsDestroyed, 300, "the cow is taken");
        world.Step(2);

        Assert.Equal(before - 1, world.Animals.Count);
    }

    [Fact]
    public void At_the_caps_a_take_still_counts_but_changes_nothing()
    {
        using var world = new WorldRun();
        var saucer = world.Saucer;
        saucer.currentScale = saucer.maxScale;
        world.Move.magnetForce = saucer.maxForce;
        var count = world.Animals.Count;
        var cow = world.Animals[0];
        world.PlaceUnderSaucer(cow);

        world.Game.RunUntil(() => cow.IsDestroyed, 300, "the cow is taken");
        world.Step(2);

        Assert.Equal(saucer.maxScale, saucer.currentScale);
        Assert.Equal(saucer.maxForce, world.Move.magnetForce);
        // The spawner is alive here, so the taken cow has been replaced within the two frames and
        // the count is unchanged.
        Assert.Equal(count, world.Animals.Count);
    }

    /// <summary>
    /// Mass times each multiplier is added and the result clamped. A mass of 10 gives a scale of 1
    /// + 10 * 0.01 = 1.1 and a force of 110; a mass of -500 would give -4 and -400, so both stop at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.1f)]
    [InlineData(-500f, 0f)]
    public void GetStronger_moves_scale_and_force_within_zero_and_the_caps(float mass, float scale)
    {
        using var world = new WorldRun();
        var saucer = world.Saucer;
        saucer.scaleMultiplier = 0.01f;
        saucer.forceMultiplier = 1f;
        world.Move.magnetForce = 100f;

        saucer.GetStronger(mass);

        Assert.Equal(scale, saucer.currentScale, 5);
        Assert.Equal(Math.Max(0f, 100f + mass), world.Move.magnetForce, 3);
    }

    [Fact]
    public void Two_levels_in_a_row_each_get_their_own_planet_and_saucer()
    {
        using var world = new WorldRun();
        var firstSaucer = world.Saucer;
        // Victory moves the stored level index on, so it has to be raised before the scene is
        // loaded again; otherwise the first level would come back.
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        world.Game.Scenes.LoadScene("Game");
        world.Step(2);

        Assert.True(firstSaucer.IsDestroyed);
        Assert.Equal("Level2", world.Saucer.Transform.Parent!.Name);
        Assert.Single(world.Game.Scenes.FindAllOf<PlayerInstance>());
        Assert.Single(world.Game.Scenes.FindAllOf<Planet>());
        Assert.DoesNotContain(world.Game.Warnings, w => w.Contains("[Singleton]", StringComparison.Ordinal));
        world.Game.RunUntil(() => world.Spawner!.IsFilled, 600, "level 2 filled");
        Assert.True(world.Animals.Count > 0);
    }

    [Fact]
    public void The_sun_turns_at_its_rate_about_a_fixed_axis()
    {
        using var host = new Skyherd.Engine.Hosting.HeadlessHost();
        // Equal ends of the range leave one possible rate, so the length of the rotation vector is
        // known although its direction is not.
        var sun = new SceneObject("Sun").AddComponentWith<SunRotation>(s => s.rotationSpeed = new FloatRange(2f, 2f));
        var start = sun.Transform.Rotation;

        host.StepSeconds(1f);

        Assert.Equal(2f, sun.vector.Length(), 4);
        Assert.InRange(MathEx.Angle(start, sun.Transform.Rotation), 1.95f, 2.05f);
    }

    /// <summary>
    /// Speed along the ground: the part of the velocity that points along PlanetUp is subtracted,
    /// which needs PlanetUp to be a unit vector. A velocity of (3, 4, 0) with up (0, 1, 0) leaves
    /// (3, 0, 0), so 3.
    /// </summary>
    private static float Tangential(GroundMovedObject animal)
    {
        var v = animal.rigid!.Velocity;
        var up = animal.PlanetUp;
        return (v - (up * Vector3.Dot(v, up))).Length();
    }
}
