using System.Numerics;
using Skyherd.Engine.Navigation;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshSurfaceTests
{
    [Fact]
    public void The_mesh_follows_the_planets_scale_and_the_obstacles_that_come_and_go()
    {
        using var engine = new TestEngine();
        var planet = TestEngine.Spawn<NavMeshSurface>("Planet");
        planet.Transform.LocalScale = new Vector3(12f);
        var top = Vector3.UnitY * 6f;

        var first = NavMeshSurface.ActiveMesh!;
        Assert.Equal(6f, first.Radius);
        Assert.True(first.IsWalkable(top));

        // A rock placed after the first request blocks from the next one on, read where it stands then.
        var rock = TestEngine.Spawn<NavMeshObstacle>("Rock");
        rock.radius = 0.5f;
        rock.Transform.Position = top;
        Assert.False(NavMeshSurface.ActiveMesh!.IsWalkable(top));
        Assert.Same(first, NavMeshSurface.ActiveMesh);
        var version = first.Version;
        Assert.Equal(version, NavMeshSurface.ActiveMesh!.Version);

        EngineObject.DestroyImmediate(rock.SceneObject);
        Assert.True(NavMeshSurface.ActiveMesh!.IsWalkable(top));
        Assert.True(first.Version > version);

        // A planet that grows gets a mesh of its new size.
        planet.Transform.LocalScale = new Vector3(20f);
        Assert.Equal(10f, NavMeshSurface.ActiveMesh!.Radius);
    }
}
