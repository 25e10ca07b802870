using System.Collections;

namespace Skyherd.Engine;

/// <summary>
/// Copies an object hierarchy: objects, transforms, components and their designer-data fields. References to
/// objects, transforms and components inside the copied hierarchy are redirected into the copy; references to
/// anything outside (assets, templates, other scene objects) are kept. Lists, arrays and serializable plain
/// values are copied deeply. No lifecycle step runs here.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Copies <paramref name="source"/> as a new root of <paramref name="scene"/> and returns the map source → copy.</summary>
    public static SceneObject Clone(SceneObject source, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var root = CopyObjects(source, null, scene, map);
        foreach (var (from, to) in map)
        {
            if (from is Component sourceComponent)
            {
                CopyFields(sourceComponent, to, map);
            }
        }

        return root;
    }

    private static SceneObject CopyObjects(SceneObject source, Transform? parent, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, scene)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        if (parent is not null)
        {
            copy.Transform.SetParentWithoutLifecycle(parent);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            clone.Enabled = component.Enabled;
            copy.AttachComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyObjects(child.SceneObject, copy.Transform, scene, map);
            }
        }

        return copy;
    }

    /// <summary>Copies the designer-data fields of <paramref name="from"/> onto <paramref name="to"/> (same type).</summary>
    public static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SerializedFields.Of(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType:
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, elementType, map));
                }

                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            return value;
        }

        // A readonly struct (a type reference) cannot change in place and its fields are not designer data:
        // the value is its own copy.
        if (type.IsValueType && type.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), inherit: false))
        {
            return value;
        }

        // A serializable plain value: a fresh instance with its fields copied.
        var plain = type.IsValueType
            ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type)
            : Activator.CreateInstance(type, nonPublic: true)!;
        CopyFields(value, plain, map);
        return plain;
    }
}
