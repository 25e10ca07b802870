using System.Numerics;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z forward) meets raylib's right-handed
/// one: z changes sign. A mirror turns clockwise triangles anticlockwise, so front faces stay front faces when
/// a renderer swaps two corners of every triangle it converts.
/// </summary>
internal static class WorldSpace
{
    /// <summary>An engine point or direction in raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
}
