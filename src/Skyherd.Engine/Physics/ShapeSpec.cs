using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

/// <summary>
/// A collider's primitive in its own object's frame, already scaled: the sphere radius (X); the capsule radius (X)
/// and cylinder length (Y) along <see cref="Axis"/>; the box's full size. <see cref="Center"/> is the scaled offset
/// from the object's origin.
/// </summary>
internal readonly record struct ShapeSpec(ShapeKind Kind, Vector3 Dimensions, Vector3 Center, Quaternion Axis)
{
    /// <summary>Jitter rejects empty shapes; degenerate colliders get this smallest extent instead.</summary>
    public const float MinExtent = 1e-4f;

    public RigidBodyShape CreatePrimitive() => Kind switch
    {
        ShapeKind.Sphere => new SphereShape(Dimensions.X),
        ShapeKind.Capsule => new CapsuleShape(Dimensions.X, Dimensions.Y),
        _ => new BoxShape(Dimensions.ToJitter()),
    };

    /// <summary>Resizes a primitive made by <see cref="CreatePrimitive"/> for a spec of the same kind.</summary>
    public void Resize(RigidBodyShape primitive)
    {
        switch (primitive)
        {
            case SphereShape sphere:
                sphere.Radius = Dimensions.X;
                break;
            case CapsuleShape capsule:
                capsule.Radius = Dimensions.X;
                capsule.Length = Dimensions.Y;
                break;
            case BoxShape box:
                box.Size = Dimensions.ToJitter();
                break;
        }
    }

    public static float Extent(float value) => MathF.Max(MathF.Abs(value), MinExtent);

    public static JMatrix RotationMatrix(Quaternion rotation) => JMatrix.CreateFromQuaternion(rotation.ToJitter());
}
