using Skyherd.Engine;
using Skyherd.Engine.Physics;

/// <summary>
/// Makes a dead unit inert, in this order: its object leaves the targetable layers (to "Default"), its radars are
/// switched off (their objects, and what sits below them, deactivated), its navigation agent stops and switches
/// off, and the death animation starts.
/// </summary>
public sealed class AiStateDie : AiState
{
    private readonly List<TargetsRadar> _radars = [];

    public override void OnStateEnter(AiState? previousState)
    {
        SceneObject.Layer = Math.Max(0, Physics.NameToLayer(PhysicsSettings.DefaultLayerName));
        _radars.Clear();
        Collect(Transform);
        foreach (var radar in _radars)
        {
            radar.SceneObject.SetActive(false);
        }

        _radars.Clear();
        navAgent?.Enable(false);
        unitAnimatorController?.Die();
    }

    private void Collect(Transform transform)
    {
        foreach (var component in transform.SceneObject.Components)
        {
            if (component is TargetsRadar radar && radar.IsActiveAndEnabled)
            {
                _radars.Add(radar);
            }
        }

        foreach (var child in transform.Children)
        {
            Collect(child);
        }
    }
}
