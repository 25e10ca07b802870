using System.Numerics;
using Kestrix.Miscellaneous;

/// <summary>The level's planet: its size, and its object scaled to it (a unit-diameter sphere, centred on the origin).</summary>
public sealed class Planet : Singleton<Planet>
{
    /// <summary>The planet's diameter in world units; the surface lies at radius × 0.5 from the origin.</summary>
    public float radius = 4f;

    public float Radius => radius;

    public override void Initialize() => Transform.LocalScale = new Vector3(radius);
}
