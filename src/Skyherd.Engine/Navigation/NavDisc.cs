using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>A round obstacle on the sphere: the surface within <see cref="Radius"/> (an arc, world units) of <see cref="Center"/> is blocked.</summary>
/// <param name="Center">A world point above or on the obstacle's middle; only its direction from the mesh's centre counts.</param>
/// <param name="Radius">The obstacle's radius along the surface, before the mesh adds its agent radius.</param>
public readonly record struct NavDisc(Vector3 Center, float Radius);
