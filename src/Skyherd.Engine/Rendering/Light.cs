using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// A directional light (the sun): it shines along its object's forward axis, so turning the object moves the
/// light. <see cref="Main"/> is the first live light; without one a renderer uses a light from above.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> Live = [];

    static Light() => GameEngine.RegisterStaticReset(Live.Clear);

    /// <summary>Colour of the direct light, red, green, blue in 0..1.</summary>
    public Vector3 color = new(1f, 0.96f, 0.88f);

    /// <summary>Scale of the direct light.</summary>
    public float intensity = 1f;

    /// <summary>Light that reaches every surface whatever its facing, red, green, blue in 0..1.</summary>
    public Vector3 ambient = new(0.42f, 0.45f, 0.52f);

    /// <summary>The light that is used now, or null.</summary>
    public static Light? Main => Live.Count > 0 ? Live[0] : null;

    /// <summary>The direction the light travels, a unit vector in world space (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
