using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// Draws one procedural low-poly shape attached to its object: <see cref="shape"/> scaled to <see cref="size"/>,
/// turned by <see cref="rotation"/> and moved by <see cref="offset"/> in the object's own space, then carried by
/// the object's transform (scale animations included). Several renderers on one object combine into one figure.
/// A renderer is drawn while it is live (enabled on an active object) and <see cref="visible"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Live = [];

    static MeshRenderer() => GameEngine.RegisterStaticReset(Live.Clear);

    public MeshShape shape = MeshShape.Box;

    /// <summary>The shape's extent along each local axis, in the object's units (a sphere of size 1 has diameter 1).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 offset;

    /// <summary>The shape's rotation in the object's space (designer data: Euler angles in degrees).</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Colour as red, green, blue, alpha in 0..1; the alpha counts only when <see cref="translucent"/>.</summary>
    public Vector4 color = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The colour the surface shade blends towards (spheres only; see <see cref="surfaceVariation"/>).</summary>
    public Vector4 secondaryColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>How far the surface blends from <see cref="color"/> towards <see cref="secondaryColor"/>, 0..1 (0: a plain colour).</summary>
    public float surfaceVariation;

    /// <summary>Subdivision level, 0..<see cref="ProceduralMeshes.MaxDetail"/>: more triangles on round shapes.</summary>
    public int detail = 1;

    /// <summary>Drawn blended after every opaque shape, without writing depth.</summary>
    public bool translucent;

    /// <summary>When false the renderer stays live but is not drawn (a switch for gameplay code).</summary>
    public bool visible = true;

    /// <summary>The renderers that are live now, in the order they went live. The list is the engine's; do not change it.</summary>
    public static IReadOnlyList<MeshRenderer> All => Live;

    /// <summary>The unit mesh this renderer draws (shared with every renderer of the same shape and detail).</summary>
    public MeshData Mesh => ProceduralMeshes.Get(shape, detail);

    /// <summary>
    /// The matrix from the unit mesh to the world (engine space, row vectors: <c>Vector3.Transform(p, m)</c>):
    /// size, local rotation, offset, then the object's world scale, rotation and position.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var transform = Transform;
            var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);
            var world = Matrix4x4.CreateScale(transform.LossyScale) * Matrix4x4.CreateFromQuaternion(transform.Rotation)
                * Matrix4x4.CreateTranslation(transform.Position);
            return local * world;
        }
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
