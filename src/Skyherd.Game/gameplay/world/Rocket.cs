using System.Numerics;
using Kestrix.Systems.GlobalEvents;
using Skyherd.Engine;
using Skyherd.Engine.Animation;

/// <summary>
/// A rocket flying from where it was created to the saucer in one second of physics time, along a designer-drawn
/// arc, then ending the level in defeat. Its root stays put and keeps facing the saucer; only the visual child
/// moves, so the rocket closes in on a moving saucer.
/// </summary>
public sealed class Rocket : Component
{
    /// <summary>Height of the flight over the straight line as a function of progress 0..1.</summary>
    public AnimationCurve? trajectory;

    /// <summary>The visible rocket, a child of the root.</summary>
    public Transform? rocketVisual;

    /// <summary>The saucer's transform, taken on the first frame.</summary>
    [NonSerialized]
    public Transform? target;

    /// <summary>Physics seconds since launch (1 = arrival).</summary>
    [NonSerialized]
    public float progress;

    /// <summary>Set by a satellite that launched it from its pool: on arrival it is switched off for the next launch, not destroyed.</summary>
    [NonSerialized]
    public bool returnsToPool;

    private bool _arrived;

    public Vector3 PlanetUp => MathEx.SafeNormalize(Transform.Position);

    protected override void OnFirstFrame() => target = PlayerInstance.Instance?.Transform;

    // A pooled rocket is switched on again for every launch: each flight starts from the beginning.
    protected override void OnEnable()
    {
        progress = 0f;
        _arrived = false;
        target = PlayerInstance.Instance?.Transform;
        if (rocketVisual is not null)
        {
            rocketVisual.LocalPosition = Vector3.Zero;
        }
    }

    protected override void OnPhysicsStep()
    {
        var hasTarget = EngineObject.Exists(target);
        if (hasTarget)
        {
            // Straight above or below the saucer the world up is parallel to the line; the look rotation then
            // falls back to a fixed right axis instead of a degenerate basis.
            Transform.LookAt(target!.Position, Vector3.UnitY);
        }

        progress += Time.DeltaTime;
        if (progress > 1f && !_arrived)
        {
            // Removal waits for the end of the frame: the flag keeps a second step of this frame from raising it again.
            _arrived = true;
            GlobalEventsSystem.Instance?.Invoke(GlobalEventType.Defeat);
            if (returnsToPool)
            {
                SceneObject.SetActive(false);
                return;
            }

            Destroy(SceneObject);
        }

        if (!hasTarget || rocketVisual is null)
        {
            return;
        }

        var y = trajectory?.Evaluate(progress) ?? 0f;
        var distance = Vector3.Distance(Transform.Position, target!.Position);
        var p = new Vector3(0f, y, distance * progress);
        rocketVisual.LookAt(Transform.TransformPoint(p), PlanetUp);
        rocketVisual.LocalPosition = p;
    }
}
