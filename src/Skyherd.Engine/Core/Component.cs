using Skyherd.Engine.Logging;
using Skyherd.Engine.Physics;
using Skyherd.Engine.Routines;

namespace Skyherd.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the virtual steps below at fixed moments;
/// each does nothing unless overridden, and a component that overrides none of the per-frame steps costs nothing
/// per frame.
/// <list type="bullet">
/// <item><see cref="OnCreate"/>: once, when the object is first active in the hierarchy (never for an object that stays inactive).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: whenever the component becomes live (enabled on an active object) or stops being.</item>
/// <item><see cref="OnFirstFrame"/>: once, at the start of the frame after creation, before any physics, frame or after-frame step of this component.</item>
/// <item><see cref="OnPhysicsStep"/>: 0..n times per frame, from the fixed-step accumulator; contact events follow each step.</item>
/// <item><see cref="OnFrame"/> then <see cref="OnAfterFrame"/>: once per frame.</item>
/// <item><see cref="OnDestroyed"/>: once, when a created component is destroyed.</item>
/// </list>
/// Calls go to live components only, in <see cref="ExecutionOrderAttribute"/> order.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyCancellation;
    private List<Routine>? _routines;
    private SceneObject? _sceneObject;
    private ComponentTypeInfo? _typeInfo;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <inheritdoc />
    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    /// <summary>The component's own enabled flag. Changing it on an active object runs enable or disable steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy)
            {
                GameEngine.Require().Lifecycle.RefreshLive(this);
            }
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>A token cancelled when this component is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(canceled: true);
            }

            _destroyCancellation ??= new CancellationTokenSource();
            return _destroyCancellation.Token;
        }
    }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsStartPending { get; set; }

    /// <summary>True between the enable step and the disable step: the component receives calls.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Live and past its first frame: the per-frame lists call it.</summary>
    internal bool Runnable;

    internal ComponentTypeInfo TypeInfo => _typeInfo ??= ComponentTypeInfo.Of(GetType());

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        _sceneObject = owner;
    }

    internal void CancelDestroyToken()
    {
        if (_destroyCancellation is not null)
        {
            try
            {
                _destroyCancellation.Cancel();
            }
            catch (AggregateException exception)
            {
                // A failing callback must not stop the destruction that fired it.
                Log.Exception(exception, $"A cancellation callback of {GetType().FullName} on '{Name}' failed");
            }
            finally
            {
                _destroyCancellation.Dispose();
                _destroyCancellation = null;
            }
        }
    }

    internal List<Routine> RoutineList => _routines ??= [];

    internal bool HasRoutines => _routines is { Count: > 0 };

    /// <summary>The first live component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
