using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>What a trace or a nearest-point query found on the walkable surface.</summary>
public struct NavMeshHit
{
    /// <summary>The point found, on the surface (world space).</summary>
    public Vector3 position;

    /// <summary>
    /// For a trace that hit: the direction out of what blocked it, tangent to the sphere at <see cref="position"/>
    /// (from the blocking obstacle's centre, or across the blocking edge when no obstacle is known). Zero otherwise.
    /// </summary>
    public Vector3 normal;

    /// <summary>Along the surface (a great-circle arc): from the trace's start to the hit, or from the query point to the point found.</summary>
    public float distance;

    /// <summary>True when a trace was blocked, or when a nearest-point query found a point.</summary>
    public bool hit;
}
