using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// Makes the sphere centred on this object walkable: a <see cref="NavMesh"/> of <see cref="radius"/> (in the object's
/// units) on which the live <see cref="NavMeshObstacle"/>s block their cells. The mesh is built when it is first
/// asked for and again at the first request after obstacles came or went, the object moved or was scaled, or
/// <see cref="MarkDirty"/> was called; obstacles are read where they stand at that moment. A level that places
/// its scenery before its units thus gets its mesh built once, when the first unit asks. The last surface
/// enabled is the one agents walk on.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private static readonly List<NavMeshSurface> Live = [];
    private NavDisc[] _discs = [];
    private NavMesh? _mesh;
    private bool _dirty = true;

    static NavMeshSurface() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>The sphere's radius in this object's units (0.5 for a sphere of diameter 1 scaled to the planet).</summary>
    public float radius = 0.5f;

    /// <summary>How many times the icosahedron is split: 5 gives 20,480 cells, each edge about radius / 27.</summary>
    public int subdivision = 5;

    /// <summary>How much every obstacle is grown, so that agents of this radius keep their bodies off it.</summary>
    public float agentRadius = 0.3f;

    /// <summary>The surface agents walk on now, or null.</summary>
    public static NavMeshSurface? Active => Live.Count > 0 ? Live[^1] : null;

    /// <summary>The active surface's mesh, built or brought up to date first; null when there is no surface.</summary>
    public static NavMesh? ActiveMesh => Active?.Mesh;

    /// <summary>The mesh, built or brought up to date first.</summary>
    public NavMesh Mesh
    {
        get
        {
            var center = Transform.Position;
            var worldRadius = radius * MathF.Abs(Transform.LossyScale.X);
            if (_mesh is null || _mesh.Center != center || _mesh.Radius != worldRadius || _mesh.Subdivision != subdivision || _mesh.AgentRadius != agentRadius)
            {
                _mesh = new NavMesh(center, worldRadius, subdivision, agentRadius);
                _dirty = true;
            }

            if (_dirty)
            {
                _dirty = false;
                Rebuild(_mesh);
            }

            return _mesh;
        }
    }

    /// <summary>Has the blocked cells found again at the next request (for obstacles that moved).</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Every surface finds its blocked cells again at its next request.</summary>
    internal static void ObstaclesChanged()
    {
        foreach (var surface in Live)
        {
            surface._dirty = true;
        }
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        _dirty = true;
    }

    protected internal override void OnDisable() => Live.Remove(this);

    private void Rebuild(NavMesh mesh)
    {
        var obstacles = NavMeshObstacle.Live;
        if (_discs.Length < obstacles.Count)
        {
            _discs = new NavDisc[Math.Max(obstacles.Count, _discs.Length * 2)];
        }

        for (var i = 0; i < obstacles.Count; i++)
        {
            _discs[i] = obstacles[i].Disc;
        }

        mesh.SetObstacles(_discs.AsSpan(0, obstacles.Count));
    }
}
