namespace Skyherd.Engine;

public sealed partial class SceneManager
{
    /// <summary>
    /// The first live component of type <typeparamref name="T"/> on an active object of the loaded scenes, in a
    /// stable order: scenes in load order (the survivors' scene last), roots in order, depth first.
    /// </summary>
    public T? FindFirst<T>()
        where T : class
    {
        foreach (var scene in LoadedScenesInOrder())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on active objects of the loaded scenes, in the order of <see cref="FindFirst{T}"/>.</summary>
    public void FindAll<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in LoadedScenesInOrder())
        {
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(results);
            }
        }
    }

    private IEnumerable<Scene> LoadedScenesInOrder()
    {
        foreach (var scene in _loaded)
        {
            yield return scene;
        }

        if (_survivors is not null)
        {
            yield return _survivors;
        }
    }
}
