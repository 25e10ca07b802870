using Skyherd.Engine.Logging;
using Skyherd.Engine.Routines;

namespace Skyherd.Engine;

/// <summary>
/// The lifecycle rules: creation when an object first becomes active, enable/disable as components go live and
/// stop being live, the first-frame step at the start of the following frame, registration in the per-frame lists
/// only after the first frame, and destruction.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameEngine _engine;
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startScratch = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<EngineObject> _destroyScratch = [];

    public Lifecycle(GameEngine engine) => _engine = engine;

    public PhaseList Physics { get; } = new();

    public PhaseList Frame { get; } = new();

    public PhaseList AfterFrame { get; } = new();

    /// <summary>
    /// Creates the given components in execution order (stable), each followed by its enable step when live.
    /// A component whose object is no longer active in the hierarchy when its turn comes (a creation step before
    /// it deactivated the object) is left uncreated, to be created when the object becomes active again.
    /// </summary>
    public void CreateComponents(List<Component> components)
    {
        if (components.Count > 1)
        {
            SortByOrder(components);
        }

        foreach (var component in components)
        {
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (component.IsCreated)
            {
                RefreshLive(component);
                continue;
            }

            component.IsCreated = true;
            Invoke(component, static c => c.OnCreate(), "creation");
            if (!component.IsStartPending && !component.IsStarted)
            {
                component.IsStartPending = true;
                _pendingStart.Add(component);
            }

            RefreshLive(component);
        }
    }

    /// <summary>Objects that just became active in the hierarchy, parents before children.</summary>
    public void OnActivated(List<SceneObject> objects)
    {
        var components = ListPool<Component>.Rent();
        try
        {
            foreach (var sceneObject in objects)
            {
                AddComponentsOf(sceneObject, components);
            }

            CreateComponents(components);
        }
        finally
        {
            ListPool<Component>.Return(components);
        }
    }

    /// <summary>Objects that just stopped being active in the hierarchy.</summary>
    public void OnDeactivated(List<SceneObject> objects)
    {
        // A disable step may add or destroy components of its object: walk a copy.
        var snapshot = ListPool<Component>.Rent();
        try
        {
            foreach (var sceneObject in objects)
            {
                AddComponentsOf(sceneObject, snapshot);
                foreach (var component in snapshot)
                {
                    RoutineScheduler.StopAll(component);
                    RefreshLive(component);
                }

                snapshot.Clear();
            }
        }
        finally
        {
            ListPool<Component>.Return(snapshot);
        }
    }

    /// <summary>Runs the enable or disable step when a component's live state changed.</summary>
    public void RefreshLive(Component component)
    {
        var live = component.IsCreated && component.Enabled && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy;
        if (live == component.IsLive)
        {
            return;
        }

        component.IsLive = live;
        component.Runnable = live && component.IsStarted;
        if (live)
        {
            Invoke(component, static c => c.OnEnable(), "enable");
            if (!component.IsStarted && !component.IsStartPending)
            {
                component.IsStartPending = true;
                _pendingStart.Add(component);
            }
        }
        else
        {
            Invoke(component, static c => c.OnDisable(), "disable");
        }
    }

    /// <summary>
    /// Runs the first-frame step of every live component created since the last frame, in execution order,
    /// then registers them for the per-frame steps. Components created by these steps start in the same pass.
    /// A component that is not live yet stays pending until it is.
    /// </summary>
    public void RunFirstFrames()
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            SortByOrder(_startScratch);
            var progressed = false;
            foreach (var component in _startScratch)
            {
                if (component.IsDestroyed)
                {
                    component.IsStartPending = false;
                    continue;
                }

                if (!component.IsLive)
                {
                    _pendingStart.Add(component);
                    continue;
                }

                progressed = true;
                component.IsStartPending = false;
                component.IsStarted = true;
                Invoke(component, static c => c.OnFirstFrame(), "first frame");
                Register(component);
            }

            _startScratch.Clear();
            if (!progressed)
            {
                break;
            }
        }
    }

    private void Register(Component component)
    {
        var info = component.TypeInfo;
        if (info.HasPhysicsStep)
        {
            Physics.Add(component, info.Order);
        }

        if (info.HasFrame)
        {
            Frame.Add(component, info.Order);
        }

        if (info.HasAfterFrame)
        {
            AfterFrame.Add(component, info.Order);
        }

        component.Runnable = component.IsLive && !component.IsDestroyed;
    }

    public void RequestDestroy(EngineObject value)
    {
        // The pending flag doubles as the duplicate check, so marking many objects stays linear.
        if (value.IsPendingDestroy)
        {
            return;
        }

        value.IsPendingDestroy = true;
        _pendingDestroy.Add(value);
    }

    /// <summary>Destroys what was marked during the frame; destructions requested meanwhile are handled too.</summary>
    public void ProcessPendingDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroyScratch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var value in _destroyScratch)
            {
                DestroyNow(value);
            }

            _destroyScratch.Clear();
        }

        Physics.Compact();
        Frame.Compact();
        AfterFrame.Compact();
    }

    public void DestroyNow(EngineObject value)
    {
        switch (value)
        {
            case SceneObject sceneObject:
                DestroyObject(sceneObject);
                break;
            case Component component:
                DestroyComponent(component, detach: true);
                break;
            case Transform transform:
                Log.Error($"A transform cannot be destroyed on its own; destroy its object '{transform.Name}' instead.");
                break;
            default:
                value.IsDestroyed = true;
                break;
        }
    }

    private void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var subtree = ListPool<SceneObject>.Rent();
        var snapshot = ListPool<Component>.Rent();
        try
        {
            Collect(root, subtree);

            // The whole subtree reads as inactive, then the disable steps run for all of it, then the destruction
            // steps. These steps may add or destroy components of the dying objects, so each walk goes over a copy,
            // and the destruction walk repeats until none is left; components added meanwhile were never created
            // (their object is inactive), so they go without calls.
            foreach (var sceneObject in subtree)
            {
                sceneObject.ForceInactive();
            }

            foreach (var sceneObject in subtree)
            {
                AddComponentsOf(sceneObject, snapshot);
                foreach (var component in snapshot)
                {
                    RoutineScheduler.StopAll(component);
                    RefreshLive(component);
                }

                snapshot.Clear();
            }

            foreach (var sceneObject in subtree)
            {
                var remaining = true;
                while (remaining)
                {
                    remaining = false;
                    AddComponentsOf(sceneObject, snapshot);
                    foreach (var component in snapshot)
                    {
                        if (!component.IsDestroyed)
                        {
                            remaining = true;
                            DestroyComponent(component, detach: false);
                        }
                    }

                    snapshot.Clear();
                }

                sceneObject.IsDestroyed = true;
                sceneObject.Transform.IsDestroyed = true;
            }
        }
        finally
        {
            ListPool<Component>.Return(snapshot);
            ListPool<SceneObject>.Return(subtree);
        }

        var parent = root.Transform.Parent;
        if (parent is null)
        {
            root.Scene.RemoveRoot(root);
        }
        else
        {
            parent.DetachChildForDestroy(root.Transform);
        }
    }

    private void DestroyComponent(Component component, bool detach)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        RoutineScheduler.StopAll(component);
        if (component.IsLive)
        {
            component.IsLive = false;
            component.Runnable = false;
            Invoke(component, static c => c.OnDisable(), "disable");
        }

        component.Runnable = false;
        if (component.IsCreated)
        {
            Invoke(component, static c => c.OnDestroyed(), "destruction");
        }

        RoutineScheduler.StopAll(component);
        component.IsDestroyed = true;
        component.CancelDestroyToken();
        if (detach)
        {
            component.SceneObject.DetachComponent(component);
        }

        if (component.IsStarted)
        {
            Physics.MarkDirty();
            Frame.MarkDirty();
            AfterFrame.MarkDirty();
        }
    }

    private static void AddComponentsOf(SceneObject sceneObject, List<Component> into)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            into.Add(components[i]);
        }
    }

    private static void Collect(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i).SceneObject, into);
        }
    }

    private static void SortByOrder(List<Component> components)
    {
        // Insertion sort: stable, and the lists are nearly sorted in practice.
        for (var i = 1; i < components.Count; i++)
        {
            var item = components[i];
            var order = item.TypeInfo.Order;
            var j = i - 1;
            while (j >= 0 && components[j].TypeInfo.Order > order)
            {
                components[j + 1] = components[j];
                j--;
            }

            components[j + 1] = item;
        }
    }

    internal static void Invoke(Component component, Action<Component> step, string stepName)
    {
        try
        {
            step(component);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"The {stepName} step of {component.GetType().FullName} on '{component.Name}' failed");
        }
    }
}
