using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// Blocks the walkable surface under this object: a disc of <see cref="radius"/> round the point
/// <see cref="center"/> (in the object's space), grown by the surface's agent radius. Read where it stands when the
/// surface next builds its mesh; coming and going makes every surface build again at its next request.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    internal static readonly List<NavMeshObstacle> Live = [];

    static NavMeshObstacle() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>The disc's radius along the surface, in world units at scale 1 (scaled with the object).</summary>
    public float radius = 0.5f;

    /// <summary>The disc's middle in the object's space.</summary>
    public Vector3 center;

    /// <summary>The disc as the mesh takes it.</summary>
    public NavDisc Disc
    {
        get
        {
            var scale = Transform.LossyScale;
            return new NavDisc(Transform.TransformPoint(center), radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        }
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        NavMeshSurface.ObstaclesChanged();
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        NavMeshSurface.ObstaclesChanged();
    }
}
