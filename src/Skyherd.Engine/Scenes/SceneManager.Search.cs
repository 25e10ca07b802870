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
        for (var i = 0; i <= _loaded.Count; i++)
        {
            var scene = i < _loaded.Count ? _loaded[i] : _survivors;
            if (scene is null)
            {
                continue;
            }

            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>();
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
        // Plain loops: this runs every physics step in gameplay code and must not allocate.
        for (var i = 0; i <= _loaded.Count; i++)
        {
            var scene = i < _loaded.Count ? _loaded[i] : _survivors;
            if (scene is null)
            {
                continue;
            }

            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(results);
            }
        }
    }
}
