using Jitter2;
using Jitter2.LinearMath;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The engine's physics simulation, a thin layer over a Jitter2 world. The loop calls <see cref="Step"/> once per
/// physics step, after the components' physics-step calls. Each step, in this order:
/// <list type="number">
/// <item>spring joints add their pulls to their bodies' forces;</item>
/// <item>bodies and shapes whose components left since the last step leave the simulation; new ones join, taking
/// their pose from their transforms; edited shapes, layers and settings are applied;</item>
/// <item>transforms moved by game code since the last step teleport their bodies; kinematic moves become
/// velocities; each body's forces and gravity become one change of velocity;</item>
/// <item>the Jitter world advances by the step time (in deterministic solve mode);</item>
/// <item>dynamic bodies (and moved kinematic ones) write their pose to their transforms;</item>
/// <item>trigger overlaps and body contacts are compared with the previous step's, and the changes are delivered
/// from a snapshot: trigger exits, trigger enters, collision exits, collision enters, each in a stable order.</item>
/// </list>
/// Events: trigger enter/exit once per collider pair, for any two colliders with a trigger among them (kinematic
/// and static ones too, and triggers with each other); collision enter/exit once per body pair, however many of
/// their shapes touch (Jitter makes contacts only where a dynamic body takes part). Each is told to the live
/// components of both colliders' objects and of a party's rigid body object when that is a parent. A collider that
/// leaves the simulation (disabled, or its object deactivated) ends its pairs with exits in the next step; a rigid
/// body that leaves ends its collision pairs so, while its colliders stay on as static ones. Nothing is told to or
/// about a destroyed object, nor one already marked for destruction at the end of the frame when the step ran.
/// Nothing touches the Jitter world outside this call (removals wait for the next step). The world's own layer
/// allocates nothing per step once warmed up. The Jitter world is created when the first collider or rigid body
/// joins, and freed by <see cref="Dispose"/> (the engine does so at shutdown).
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _rigidbodies = [];
    private readonly List<BodyState> _leavingBodies = [];
    private readonly List<ColliderShape> _leavingShapes = [];
    private World? _world;
    // What a failing step was doing: set as the step goes, read only when it throws.
    private string? _stage;
    private Transform? _busyWith;
    private int _nextColliderId;
    private int _nextBodyId;
    private bool _disposed;

    /// <summary>Creates a world with the given settings (defaults when null).</summary>
    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        _rayPre = AcceptRayCandidate;
        _rayPost = AcceptRayHit;
    }

    /// <summary>The physics world of the running engine, or null when it has none.</summary>
    public static PhysicsWorld? Current => GameEngine.Current?.Physics as PhysicsWorld;

    /// <summary>Gravity, the layer matrix, threading and sleeping of this world.</summary>
    public PhysicsSettings Settings { get; }

    /// <summary>Bodies in the simulation (rigid bodies and the static bodies of colliders without one) after the last step.</summary>
    public int BodyCount => _bodyCount;

    /// <inheritdoc />
    public void Step(float deltaTime)
    {
        if (_disposed || deltaTime <= 0f)
        {
            return;
        }

        if (_world is null)
        {
            if (_colliders.Count == 0 && _rigidbodies.Count == 0)
            {
                return;
            }

            _world = CreateWorld();
        }

        _stage = "applying spring joints";
        ApplyJoints(deltaTime);
        _stage = "reading bodies from their transforms";
        SyncBeforeStep(deltaTime);
        _stage = "the solver";
        _busyWith = null;
        _world.Step(deltaTime, Settings.Multithreaded);
        WarmQueries();
        _stage = "writing bodies to their transforms";
        SyncAfterStep();
        _busyWith = null;
        _stage = "finding contacts";
        FindTriggerPairs();
        FindCollisionPairs();
        CollectEvents();
        _stage = "delivering contact events";
        DeliverEvents();
        _stage = null;
    }

    /// <summary>
    /// What the step that just threw was doing, for the error line: the stage, and the object whose body or collider
    /// was being handled (in the solver, the first body whose pose or velocity is no longer finite).
    /// </summary>
    internal string DescribeFailure()
    {
        var stage = _stage ?? "the step";
        var culprit = _busyWith;
        if (culprit is null && _world is not null)
        {
            foreach (var body in _rigidbodies)
            {
                if (body.State is { Removed: false } state && !IsFinite(state.Body))
                {
                    culprit = state.Transform;
                    break;
                }
            }
        }

        _stage = null;
        _busyWith = null;
        return culprit is null || culprit.IsDestroyed
            ? $"The physics step failed in {stage}"
            : $"The physics step failed in {stage}, at '{ObjectPath(culprit)}'";
    }

    private static bool IsFinite(Jitter2.Dynamics.RigidBody body)
    {
        var p = body.Position;
        var v = body.Velocity;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private static string ObjectPath(Transform transform)
    {
        var path = transform.Name;
        for (var parent = transform.Parent; parent is not null; parent = parent.Parent)
        {
            path = parent.Name + "/" + path;
        }

        return path;
    }

    /// <summary>Frees the Jitter world. Later steps and queries do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    internal void Register(Collider collider)
    {
        if (_disposed || collider.RegistryIndex >= 0)
        {
            return;
        }

        collider.World = this;
        if (collider.Id == 0)
        {
            collider.Id = ++_nextColliderId;
        }

        collider.RegistryIndex = _colliders.Count;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        var index = collider.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        RemoveAt(_colliders, index, static (c, i) => c.RegistryIndex = i);
        collider.RegistryIndex = -1;
        if (collider.Shape is { } shape)
        {
            _leavingShapes.Add(shape);
            collider.Shape = null;
        }
    }

    internal void Register(Rigidbody body)
    {
        if (_disposed || body.RegistryIndex >= 0)
        {
            return;
        }

        body.World = this;
        body.RegistryIndex = _rigidbodies.Count;
        _rigidbodies.Add(body);
    }

    internal void Unregister(Rigidbody body)
    {
        var index = body.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        body.CaptureVelocities();
        RemoveAt(_rigidbodies, index, static (b, i) => b.RegistryIndex = i);
        body.RegistryIndex = -1;
        if (body.State is { } state)
        {
            _leavingBodies.Add(state);
            body.State = null;
        }
    }

    private World CreateWorld()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Gravity is applied per body, together with the forces, so that it takes effect in the step it belongs to.
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = new LayerFilter(Settings, world);

        // Triggers find their overlaps by a query of their own after each step, so Jitter never needs a pair with
        // one: kept out of its pair set, a large volume on a moving body (a unit's radar) costs the narrow phase
        // nothing instead of a filter call for every shape its box touches, every step.
        world.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b)
            && a is not ColliderShape { IsTrigger: true } && b is not ColliderShape { IsTrigger: true };
        return world;
    }

    /// <summary>
    /// The tree's first query on a thread sets up its working memory (about 1 KB): done once, in the first step that
    /// has shapes, with a box far from everything, rather than in the first query of play (a unit's first blow).
    /// </summary>
    private void WarmQueries()
    {
        if (_queriesWarmed)
        {
            return;
        }

        _queriesWarmed = true;
        var far = new JVector(1e30f);
        _world!.DynamicTree.Query(_queryCandidates, new JBoundingBox(far, far));
        _queryCandidates.Clear();
    }

    /// <summary>Removes by moving the last item into the gap (registration order is not an ordering the world relies on).</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }

        list.RemoveAt(last);
    }
}
