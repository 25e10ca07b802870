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
    public void The_scenery_blocks_the_mesh_and_every_farmer_stands_on_it_idling()
    {
        using var run = new LevelRun("Level3");
        var mesh = NavMeshSurface.ActiveMesh!;

        Assert.Equal(run.SurfaceRadius, mesh.Radius);
        Assert.True(mesh.EdgeLength < 0.3f, $"cells of {mesh.EdgeLength} are wider than a farmer");
        var obstacles = run.Game.Scenes.FindAllOf<NavMeshObstacle>();
        var spawner = run.Game.Scenes.FindFirst<Spawner>()!;
        Assert.Equal(spawner.objects.Where(e => e.objectTemplate!.GetComponent<NavMeshObstacle>() is not null).Sum(e => e.count), obstacles.Count);
        foreach (var obstacle in obstacles)
        {
            Assert.False(mesh.IsWalkable(obstacle.Transform.Position), $"{obstacle.Name} stands on walkable ground");
        }

        var barn = obstacles.First(o => o.Name.StartsWith("Barn", StringComparison.Ordinal));
        Assert.False(mesh.IsWalkable(LevelRun.Beside(barn.Transform.Position, 1.2f / run.SurfaceRadius * MathEx.Rad2Deg) * run.SurfaceRadius));

        var farmers = run.Game.Scenes.FindAllOf<NavAgent>();
        Assert.Equal(spawner.units.Sum(e => e.count), farmers.Count);
        Assert.NotEmpty(farmers);
        run.Step(30);
        foreach (var farmer in farmers)
        {
            var agent = farmer.agent!;
            Assert.True(agent.IsOnNavMesh);
            Assert.True(mesh.IsWalkable(farmer.Transform.Position), $"{farmer.Name} stands in a blocked cell");
            Assert.Equal(run.SurfaceRadius, farmer.Transform.Position.Length(), 3);
            Assert.True(Vector3.Dot(farmer.Transform.Up, Vector3.Normalize(farmer.Transform.Position)) > 0.9999f);

            var animator = farmer.GetComponentInChildren<Animator>()!;
            Assert.Equal("Idle", animator.CurrentStateName);
            Assert.Same(farmer, farmer.GetComponentInChildren<UnitAnimatorController>()!.navAgent);
        }

        // The idle bob moves the farmer's hips.
        var hips = farmers[0].Transform.Find("Model/Hips")!;
        var heights = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            run.Step(3);
            heights.Add(hips.LocalPosition.Y);
        }

        Assert.True(heights.Max() - heights.Min() > 0.03f, "the hips do not bob");
        Assert.Empty(run.Game.Errors);
    }
}
