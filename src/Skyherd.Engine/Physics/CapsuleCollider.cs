using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with hemispherical ends along one of the object's axes. The height is end to end
/// (caps included) and scales with that axis; the radius scales with the larger of the other two axes. A height
/// below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in the object's own units.</summary>
    public float radius = 0.5f;

    /// <summary>Length from end to end, caps included, in the object's own units.</summary>
    public float height = 2f;

    /// <summary>The axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int direction = 1;

    internal override ShapeSpec Describe(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float along;
        float across;
        Quaternion axis;
        switch (direction)
        {
            case 0:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                axis = Quaternion.Identity;
                break;
        }

        var r = ShapeSpec.Extent(radius * across);
        var length = MathF.Max(0f, (height * along) - (2f * r));
        return new ShapeSpec(ShapeKind.Capsule, new Vector3(r, length, 0f), center * scale, axis);
    }
}
