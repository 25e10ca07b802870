using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>A box aligned with its object's axes; its size scales with the object's lossy scale per axis.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the object's x, y and z axes, in the object's own units.</summary>
    public Vector3 size = Vector3.One;

    internal override ShapeSpec Describe(Vector3 scale)
    {
        var dimensions = new Vector3(ShapeSpec.Extent(size.X * scale.X), ShapeSpec.Extent(size.Y * scale.Y), ShapeSpec.Extent(size.Z * scale.Z));
        return new ShapeSpec(ShapeKind.Box, dimensions, center * scale, Quaternion.Identity);
    }
}
