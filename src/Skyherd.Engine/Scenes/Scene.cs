namespace Skyherd.Engine;

/// <summary>
/// A set of root objects. A loaded scene is live: its active objects receive lifecycle calls. A template scene
/// holds designer data (a scene file or an object template) that is only ever copied.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, bool isTemplate)
    {
        Name = name;
        IsTemplate = isTemplate;
    }

    /// <summary>The scene's name, as scene loads address it.</summary>
    public string Name { get; }

    /// <summary>True for a template: never live, only copied.</summary>
    public bool IsTemplate { get; }

    /// <summary>True from the moment the scene is activated until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects here run lifecycle calls.</summary>
    internal bool IsLive => IsLoaded && !IsTemplate;

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    internal int IndexOfRoot(SceneObject sceneObject) => _roots.IndexOf(sceneObject);

    /// <inheritdoc />
    public override string ToString() => Name;
}
