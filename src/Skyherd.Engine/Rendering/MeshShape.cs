namespace Skyherd.Engine.Rendering;

/// <summary>The procedural shapes a <see cref="MeshRenderer"/> draws, each fitting a unit box centred on its origin.</summary>
public enum MeshShape
{
    /// <summary>A low-poly sphere (a subdivided icosahedron) of diameter 1.</summary>
    Sphere,

    /// <summary>An upright capsule: diameter 1, height 1 from cap to cap.</summary>
    Capsule,

    /// <summary>A cube of side 1.</summary>
    Box,

    /// <summary>An upright cylinder: diameter 1, height 1.</summary>
    Cylinder,

    /// <summary>An upright cone: base of diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,
}
