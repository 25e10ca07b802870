/*
 * Loads the shipped level 3 through LevelRun and checks in one pass that its scenery is cut out of
 * the active walkable mesh, that its farmers stand upright on that mesh, and that their look
 * animation turns the head. Expected numbers of obstacles and farmers are summed from the level's
 * own spawner, so they follow the level data. The obstacles are checked before any frame is
 * stepped here, the farmers after 30.
 */
using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Navigation;
using Skyherd.Game.Tests.Gameplay.World;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Gameplay.Units;

/// <summary>The shipped level 3: its scenery blocks the planet's walkable mesh and its farmers stand on it, animated.</summary>
[Collection("Engine")]
public sealed class FarmersOnTheMeshTests
{
    [Fact]
    public void The_scenery_blocks_the_mesh_and_every_farmer_stands_on_it_looking_out_for_the_beam()
    {
        using var run = new LevelRun("Level3");
        var mesh = NavMeshSurface.ActiveMesh!;

        Assert.Equal(run.SurfaceRadius, mesh.Radius);
        Assert.True(mesh.EdgeLength < 0.3f, $"cells of {mesh.EdgeLength} are wider than a farmer");
        var obstacles = run.Game.Scenes.FindAllOf<NavMeshObstacle>();
        var spawner = run.Game.Scenes.FindFirst<Spawner>()!;
        // Only templates with the obstacle on their root object are summed, while the search
        // covers the whole scene.
        Assert.Equal(spawner.objects.Where(e => e.objectTemplate!.GetComponent<NavMeshObstacle>() is not null).Sum(e => e.count), obstacles.Count);
        foreach (var obstacle in obstacles)
        {
            Assert.False(mesh.IsWalkable(obstacle.Transform.Position), $"{obstacle.Name} stands on walkable ground");
        }

        var barn = obstacles.First(o => o.Name.StartsWith("Barn", StringComparison.Ordinal));
        // Turns an arc of 1.2 units into degrees: at a radius of 6 that is 0.2 rad, about 11.5°.
        Assert.False(mesh.IsWalkable(LevelRun.Beside(barn.Transform.Position, 1.2f / run.SurfaceRadius * MathEx.Rad2Deg) * run.SurfaceRadius));

        var farmers = run.Game.Scenes.FindAllOf<NavAgent>();
        Assert.Equal(spawner.units.Sum(e => e.count), farmers.Count);
        // Without this the loop below could pass with nothing to check.
        Assert.NotEmpty(farmers);
        run.Step(30);
        foreach (var farmer in farmers)
        {
            var agent = farmer.agent!;
            Assert.True(agent.IsOnNavMesh);
            Assert.True(mesh.IsWalkable(farmer.Transform.Position), $"{farmer.Name} stands in a blocked cell");
            // On the surface, or a little above it where a body bumped it (the surface pull brings it down).
            Assert.InRange(farmer.Transform.Position.Length(), run.SurfaceRadius - 1e-3f, run.SurfaceRadius + 0.5f);
            // A dot product of 0.9999 allows a tilt of about 0.8°.
            Assert.True(Vector3.Dot(farmer.Transform.Up, Vector3.Normalize(farmer.Transform.Position)) > 0.9999f);

            var animator = farmer.GetComponentInChildren<Animator>()!;
            Assert.Equal("Look", animator.CurrentStateName);
            Assert.Same(farmer, farmer.GetComponentInChildren<UnitAnimatorController>()!.navAgent);
        }

        // The look moves the farmer's head.
        var hips = farmers[0].Transform.Find("Model/Hips/Head")!;
        var heights = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            run.Step(3);
            // Angles above 180° are folded to negative ones, 350° to -10°, so a swing across zero
            // does not read as a huge turn.
            heights.Add(MathEx.ToEuler(hips.LocalRotation).Y is var y && y > 180f ? y - 360f : MathEx.ToEuler(hips.LocalRotation).Y);
        }

        Assert.True(heights.Max() - heights.Min() > 5f, "the head does not turn");
        Assert.Empty(run.Game.Errors);
    }
}
