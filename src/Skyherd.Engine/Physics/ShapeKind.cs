namespace Skyherd.Engine.Physics;

/// <summary>The primitive a collider is built from.</summary>
internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
}
