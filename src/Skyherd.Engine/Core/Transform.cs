using System.Numerics;

namespace Skyherd.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, relative to its parent, and the hierarchy.
/// World values are derived from the parents on every read (no cached matrices to go stale).
/// Rotations compose as in <c>parent * local</c>: the local rotation is applied first.
/// </summary>
public sealed partial class Transform : EngineObject
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <inheritdoc />
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>The top-most ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = MathEx.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : MathEx.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>The product of the scales down the hierarchy (ignores shear from rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The world +x axis of this transform.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitX, value) * Quaternion.Identity;
    }

    /// <summary>The world +y axis of this transform.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>The world +z axis of this transform.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value);
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local point → world point.</summary>
    public Vector3 TransformPoint(Vector3 localPoint)
    {
        var world = Vector3.Transform(localPoint * _localScale, _localRotation) + _localPosition;
        return Parent is null ? world : Parent.TransformPoint(world);
    }

    /// <summary>World point → local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        var p = Parent is null ? worldPoint : Parent.InverseTransformPoint(worldPoint);
        var unrotated = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(unrotated, _localScale);
    }

    /// <summary>Local direction → world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>World direction → local direction (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Local vector → world vector (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 localVector)
    {
        var v = Vector3.Transform(localVector * _localScale, _localRotation);
        return Parent is null ? v : Parent.TransformVector(v);
    }

    /// <summary>Moves by <paramref name="delta"/>, in world space or along this transform's own axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.World ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles (degrees), about this transform's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(MathEx.Euler(eulerDegrees), space);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) => Rotate(MathEx.AngleAxis(degrees, axis), space);

    private void Rotate(Quaternion delta, Space space)
    {
        // No turn (a paused game's frame step): the stored rotation keeps its exact bits, where setting it again
        // would renormalise it and let it creep a little every frame.
        if (delta == Quaternion.Identity)
        {
            return;
        }

        if (space == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>
    /// Rotates this transform about the world <paramref name="axis"/> through <paramref name="point"/> by
    /// <paramref name="degrees"/>: both its position and its rotation turn.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/>, with up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (!MathEx.IsZero(direction))
        {
            Rotation = MathEx.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    private static Vector3 SafeDivide(Vector3 v, Vector3 s)
        => new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
