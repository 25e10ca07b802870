namespace Skyherd.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an ordered list of
/// components. An object whose scene is a template (not loaded) never runs lifecycle calls; instantiating it makes
/// a live copy.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components;
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>Creates an empty, active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, GameEngine.Require().Scenes.ActiveSceneForNewObjects())
    {
    }

    /// <summary>Creates an empty, active object at the root of <paramref name="scene"/> (a loaded scene or a template).</summary>
    public SceneObject(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Name = name;
        _components = [];
        Transform = new Transform(this);
        Scene = scene;
        scene.AddRoot(this);
        ActiveInHierarchy = _activeSelf && scene.IsLive;
    }

    /// <summary>
    /// An object of a copy under construction in a scene that is not live: a root of <paramref name="scene"/>, or a
    /// child of <paramref name="parent"/> linked without lifecycle steps, with room for its components.
    /// </summary>
    internal SceneObject(string name, Scene scene, Transform? parent, int componentCapacity)
    {
        System.Diagnostics.Debug.Assert(!scene.IsLive, "Copies are built outside live scenes.");
        Name = name;
        _components = new List<Component>(componentCapacity);
        Transform = new Transform(this);
        Scene = scene;
        if (parent is null)
        {
            scene.AddRoot(this);
        }
        else
        {
            Transform.LinkUnder(parent);
        }
    }

    /// <summary>The object's place in the world and in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene that holds this object's hierarchy.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The designer tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            }

            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and its scene is loaded.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <see cref="Tag"/> equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the active flag. Activating runs the creation step of components never created before (in execution
    /// order) and the enable step of enabled ones, for this object and its children that become active;
    /// deactivating runs their disable steps and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; when the object is active its creation step runs before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of <paramref name="type"/>, which must derive from <see cref="Component"/> and have a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        AttachComponent(component);
        if (ActiveInHierarchy)
        {
            var created = ListPool<Component>.Rent();
            try
            {
                created.Add(component);
                GameEngine.Require().Lifecycle.CreateComponents(created);
            }
            finally
            {
                ListPool<Component>.Return(created);
            }
        }

        return component;
    }

    /// <summary>Attaches without running any lifecycle step (used while building scenes and copies).</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> for this subtree and runs the resulting lifecycle steps.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var shouldBeActive = _activeSelf && !IsDestroyed && (parent is null ? Scene.IsLive : parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }

        var lifecycle = GameEngine.Current?.Lifecycle;
        var changed = ListPool<SceneObject>.Rent();
        try
        {
            if (shouldBeActive)
            {
                MarkActive(changed);
                lifecycle?.OnActivated(changed);
            }
            else
            {
                MarkInactive(changed);
                lifecycle?.OnDeactivated(changed);
            }
        }
        finally
        {
            ListPool<SceneObject>.Return(changed);
        }
    }

    private void MarkActive(List<SceneObject> activated)
    {
        ActiveInHierarchy = true;
        activated.Add(this);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child._activeSelf && !child.IsDestroyed)
            {
                child.MarkActive(activated);
            }
        }
    }

    private void MarkInactive(List<SceneObject> deactivated)
    {
        ActiveInHierarchy = false;
        deactivated.Add(this);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy)
            {
                child.MarkInactive(deactivated);
            }
        }
    }

    /// <summary>Sets the flag for a subtree without lifecycle calls (scene unload, destruction).</summary>
    internal void ForceInactive() => ActiveInHierarchy = false;

    /// <summary>Marks the active hierarchies of a freshly loaded scene active, returning the objects in depth-first order.</summary>
    internal static List<SceneObject> ActivateRoots(Scene scene)
    {
        var activated = new List<SceneObject>();
        foreach (var root in scene.RootObjects)
        {
            if (root._activeSelf && !root.ActiveInHierarchy)
            {
                root.MarkActive(activated);
            }
        }

        return activated;
    }
}
