using Skyherd.Engine;
using Skyherd.Engine.Physics;

/// <summary>
/// A farmer's reach, a sphere trigger volume: while the saucer is inside it, the farmer tries in every physics
/// step to rope every animal the beam is pulling. Rope start and end are passed on to the farmer's AI.
/// </summary>
public sealed class FermerTrigger : Component
{
    private const string PlayerTag = "Player";

    /// <summary>The farmer's rope.</summary>
    public Rope? rope;

    /// <summary>Raised whenever <see cref="rope"/> raises its activation.</summary>
    public event Action? OnRopeStart;

    /// <summary>Raised whenever <see cref="rope"/> raises its deactivation.</summary>
    public event Action? OnRopeEnd;

    /// <summary>The saucer's collider while it is inside the reach, otherwise none.</summary>
    [NonSerialized]
    public Collider? target;

    private readonly List<GroundMovedObject> _found = [];

    /// <summary>One attempt on every animal being pulled now, in scene order: true when the rope newly took hold of at least one.</summary>
    public bool TrySaveCows()
    {
        if (rope is null)
        {
            return false;
        }

        // A copy of the live objects: a rope's activation may end an animal's life and so change the list.
        _found.Clear();
        _found.AddRange(GroundMovedObject.Live);
        var result = false;
        for (var i = 0; i < _found.Count; i++)
        {
            var animal = _found[i];
            if (!EngineObject.Exists(animal) || !animal.IsMagneting)
            {
                continue;
            }

            // Every pulled animal gets its call: no early exit once one is roped.
            result = rope.Activate(animal) || result;
        }

        _found.Clear();
        return result;
    }

    protected override void OnCreate()
    {
        // Forward through methods that read the events when called, so later subscribers hear every later call.
        if (rope is not null)
        {
            rope.OnActivate += RaiseRopeStart;
            rope.OnDeactivate += RaiseRopeEnd;
        }
    }

    protected override void OnDestroyed()
    {
        if (rope is not null)
        {
            rope.OnActivate -= RaiseRopeStart;
            rope.OnDeactivate -= RaiseRopeEnd;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (EngineObject.Exists(target))
        {
            TrySaveCows();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            target = other;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            target = null;
        }
    }

    private void RaiseRopeStart() => OnRopeStart?.Invoke();

    private void RaiseRopeEnd() => OnRopeEnd?.Invoke();
}
