using System.Numerics;
using Skyherd.Engine;

/// <summary>Slowly turns its object (the level's sun light) about a random axis at a random rate.</summary>
public sealed class SunRotation : Component
{
    /// <summary>Range of the turning rate, degrees per second.</summary>
    public FloatRange rotationSpeed = new(1f, 4f);

    /// <summary>The turning axis scaled by the rate.</summary>
    [NonSerialized]
    public Vector3 vector;

    protected override void OnCreate() => vector = GameRandom.OnUnitSphere * rotationSpeed.Random();

    protected override void OnFrame() => Transform.Rotate(vector * Time.DeltaTime, Space.Self);
}
