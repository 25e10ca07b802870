namespace Skyherd.Engine;

/// <summary>
/// Copies an object hierarchy: objects, transforms, components and their designer-data fields. References to
/// objects, transforms and components inside the copied hierarchy are redirected into the copy; references to
/// anything outside (assets, templates, other scene objects) are kept. Lists, arrays and serializable plain
/// values are copied deeply (see <see cref="ValueCopiers"/>). No lifecycle step runs here.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>A map for one copy: source → copy, by reference.</summary>
    public static Dictionary<EngineObject, EngineObject> NewMap() => new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies <paramref name="source"/> as a new root of <paramref name="scene"/>, recording source → copy in <paramref name="map"/>.</summary>
    public static SceneObject Clone(SceneObject source, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var components = ListPool<Component>.Rent();
        try
        {
            var root = CopyObjects(source, null, scene, map, components);
            CopyFields(components, map);
            return root;
        }
        finally
        {
            ListPool<Component>.Return(components);
        }
    }

    /// <summary>
    /// Copies each of <paramref name="roots"/> as a root of <paramref name="scene"/>. Fields are copied once every
    /// object exists, so references from one root into another point into the copies.
    /// </summary>
    public static void CloneAll(IReadOnlyList<SceneObject> roots, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var components = ListPool<Component>.Rent();
        try
        {
            for (var i = 0; i < roots.Count; i++)
            {
                CopyObjects(roots[i], null, scene, map, components);
            }

            CopyFields(components, map);
        }
        finally
        {
            ListPool<Component>.Return(components);
        }
    }

    private static SceneObject CopyObjects(SceneObject source, Transform? parent, Scene scene, Dictionary<EngineObject, EngineObject> map, List<Component> components)
    {
        var sourceComponents = source.Components;
        var copy = new SceneObject(source.Name, scene, parent, sourceComponents.Count)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        for (var i = 0; i < sourceComponents.Count; i++)
        {
            var component = sourceComponents[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)ValueCopiers.FieldsOf(component.GetType()).Create();
            clone.Enabled = component.Enabled;
            copy.AttachComponent(clone);
            map[component] = clone;
            components.Add(component);
        }

        var transform = source.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
            {
                CopyObjects(child, copy.Transform, scene, map, components);
            }
        }

        return copy;
    }

    private static void CopyFields(List<Component> components, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var component in components)
        {
            ValueCopiers.FieldsOf(component.GetType()).Copy(component, map[component], map);
        }
    }
}
