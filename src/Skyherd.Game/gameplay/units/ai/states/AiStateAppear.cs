using Skyherd.Engine;

/// <summary>
/// Puts the unit at a random point of the planet's surface, upright, and ends at the next physics step. The unit
/// lands on the walkable surface: a point under scenery becomes the walkable point nearest to it.
/// </summary>
public sealed class AiStateAppear : AiState
{
    public override void OnStateEnter(AiState? previousState)
    {
        var direction = GameRandom.OnUnitSphere;
        var position = direction * (Planet.Instance!.Radius * 0.5f);
        Transform.Position = position;
        Transform.Rotation = MathEx.Normalize(MathEx.FromToRotation(Transform.Up, direction) * Transform.Rotation);
        navAgent?.agent?.Warp(position);
    }

    public override void OnAiFixedUpdate() => Raise(AiTriggerType.AiStateExit);
}
