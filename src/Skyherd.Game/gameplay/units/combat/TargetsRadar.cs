using Skyherd.Engine;
using Skyherd.Engine.Physics;

/// <summary>
/// A spherical trigger volume turned into a list of the objects inside it (a body counts once, by its rigid body's
/// object), with enter and leave notifications, a nearest-target query and the mask of the layers it can detect.
/// </summary>
/// <remarks>
/// An entry that is destroyed, deactivated or moved to a layer the radar no longer meets is dropped at the next
/// physics step, with a leave notification, whether or not the physics reported it leaving: a unit must not keep
/// swinging at a corpse, and no query reads a destroyed object. Until then the queries pass such entries over.
/// </remarks>
[ExecutionOrder(-900)]
public class TargetsRadar : Component
{
    /// <summary>The objects inside, in order of entry, each once.</summary>
    public List<SceneObject> TargetsInRadius { get; set; } = [];

    public event Action<SceneObject>? OnTargetEnter;

    public event Action<SceneObject>? OnTargetExit;

    /// <summary>The sphere volume on the same object.</summary>
    [NonSerialized]
    public SphereCollider? _collider;

    /// <summary>The sphere volume's radius.</summary>
    public float radius
    {
        get => _collider?.radius ?? 0f;
        set
        {
            if (_collider is not null)
            {
                _collider.radius = value;
            }
        }
    }

    /// <summary>The entry nearest to the radar (the first of equals), or none.</summary>
    public SceneObject? GetNearestTarget()
    {
        SceneObject? nearest = null;
        var best = float.MaxValue;
        var here = Transform.Position;
        foreach (var target in TargetsInRadius)
        {
            if (!Counts(target))
            {
                continue;
            }

            var distance = System.Numerics.Vector3.DistanceSquared(here, target.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = target;
            }
        }

        return nearest;
    }

    public bool HasAnyTarget()
    {
        foreach (var target in TargetsInRadius)
        {
            if (Counts(target))
            {
                return true;
            }
        }

        return false;
    }

    public bool HasTarget(SceneObject? target) => target is not null && Counts(target) && TargetsInRadius.Contains(target);

    /// <summary>The layers 7 to 15 that the radar's own layer meets.</summary>
    public int GetTargetsLayerMask()
    {
        var mask = 0;
        for (var layer = 7; layer <= 15; layer++)
        {
            if (!Physics.GetIgnoreLayerCollision(SceneObject.Layer, layer))
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public void TryAddTarget(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || TargetsInRadius.Contains(target))
        {
            return;
        }

        TargetsInRadius.Add(target);
        OnTargetEnter?.Invoke(target);
    }

    public void TryRemoveTarget(SceneObject? target)
    {
        if (target is null || !TargetsInRadius.Remove(target))
        {
            return;
        }

        OnTargetExit?.Invoke(target);
    }

    protected override void OnCreate() => _collider = GetComponent<SphereCollider>();

    protected override void OnPhysicsStep()
    {
        for (var i = TargetsInRadius.Count - 1; i >= 0; i--)
        {
            if (i < TargetsInRadius.Count && !Counts(TargetsInRadius[i]))
            {
                var gone = TargetsInRadius[i];
                TargetsInRadius.RemoveAt(i);
                OnTargetExit?.Invoke(gone);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other) => TryAddTarget(Resolve(other));

    protected override void OnTriggerExit(Collider other) => TryRemoveTarget(Resolve(other));

    /// <summary>The object a volume stands for: its rigid body's, else its own.</summary>
    private static SceneObject? Resolve(Collider? other)
    {
        if (other is null)
        {
            return null;
        }

        return other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
    }

    /// <summary>An entry still alive, active and on a layer the radar meets.</summary>
    private bool Counts(SceneObject target)
        => !target.IsDestroyed && target.ActiveInHierarchy && !Physics.GetIgnoreLayerCollision(SceneObject.Layer, target.Layer);
}
