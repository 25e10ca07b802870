using System.Numerics;

namespace Skyherd.Engine.Physics;

/// <summary>
/// Base of the collision shapes attached to scene objects. A collider belongs to the nearest live
/// <see cref="Rigidbody"/> on its object or up the hierarchy; with none above it, its object is a static body.
/// The shape follows the transform's lossy scale and the collider's offset from its body; edits of the fields, the
/// scale, the object's layer or its place under the body take effect at the next physics step. An enabled
/// collider joins the simulation at the start of the first physics step after it was enabled.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps (trigger enter/exit) and takes no part in contacts.</summary>
    public bool isTrigger;

    /// <summary>The shape's centre in the object's own space (scaled with the object).</summary>
    public Vector3 center;

    /// <summary>The live rigid body this collider belongs to now, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = Rigidbody.LiveOn(t.SceneObject);
                if (body is not null)
                {
                    return body;
                }
            }

            return null;
        }
    }

    /// <summary>Numbered once per world when first enabled; orders pairs and events.</summary>
    internal int Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The shape in the simulation, or null before the first step or after removal.</summary>
    internal ColliderShape? Shape { get; set; }

    internal ShapeSpec BuiltSpec { get; set; }

    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; }

    /// <summary>The primitive in the collider's own frame, scaled by <paramref name="scale"/> (the lossy scale).</summary>
    internal abstract ShapeSpec Describe(Vector3 scale);

    protected internal sealed override void OnEnable() => PhysicsWorld.Current?.Register(this);

    protected internal sealed override void OnDisable() => World?.Unregister(this);
}
