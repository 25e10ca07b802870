using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>A sphere. Its radius scales with the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's own units.</summary>
    public float radius = 0.5f;

    internal override ShapeSpec Describe(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var r = ShapeSpec.Extent(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return new ShapeSpec(ShapeKind.Sphere, new Vector3(r, 0f, 0f), center * scale, Quaternion.Identity);
    }
}
