using Skyherd.Engine;

/// <summary>
/// Puts the unit at a random point of the planet's surface (or, with <see cref="placeAtRandom"/> off, on the surface
/// below where it was placed), upright, and ends at the next physics step. The unit lands on the walkable surface:
/// a point under scenery becomes the walkable point nearest to it.
/// </summary>
public sealed class AiStateAppear : AiState
{
    /// <summary>Off: the unit appears where it was placed (a placement at the centre still goes at random).</summary>
    public bool placeAtRandom = true;

    public override void OnStateEnter(AiState? previousState)
    {
        var placed = MathEx.SafeNormalize(Transform.Position);
        var direction = placeAtRandom || placed == System.Numerics.Vector3.Zero ? GameRandom.OnUnitSphere : placed;
        var position = direction * (Planet.Instance!.Radius * 0.5f);
        Transform.Position = position;
        Transform.Rotation = MathEx.Normalize(MathEx.FromToRotation(Transform.Up, direction) * Transform.Rotation);
        navAgent?.agent?.Warp(position);
    }

    public override void OnAiFixedUpdate() => Raise(AiTriggerType.AiStateExit);
}
