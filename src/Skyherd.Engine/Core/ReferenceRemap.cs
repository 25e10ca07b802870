using System.Collections;

namespace Skyherd.Engine;

/// <summary>
/// Points the references an object's designer data holds (its <see cref="SerializedFields"/>, inside lists, arrays
/// and serializable plain values too) from old objects to their replacements, in place: lists and plain values keep
/// their identity, so code holding them sees the change. Nothing else of the object is touched.
/// </summary>
public static class ReferenceRemap
{
    /// <summary>Replaces, in <paramref name="target"/>'s designer data, every reference that is a key of <paramref name="map"/> by its value.</summary>
    /// <returns>True when something was replaced.</returns>
    public static bool Apply(object target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(map);
        return map.Count > 0 && ApplyFields(target, map, depth: 0);
    }

    private static bool ApplyFields(object target, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        var changed = false;
        foreach (var field in SerializedFields.Of(target.GetType()))
        {
            var value = field.GetValue(target);
            if (Remap(value, field.FieldType, map, depth, out var replaced))
            {
                field.SetValue(target, replaced);
                changed = true;
            }
            else if (value is not null && !field.FieldType.IsValueType && Inner(value, map, depth))
            {
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>True (with the value to store) when <paramref name="value"/> itself must be replaced (a reference, or a struct holding one).</summary>
    private static bool Remap(object? value, Type declared, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth, out object? replaced)
    {
        replaced = value;
        switch (value)
        {
            case null:
                return false;
            case EngineObject reference:
                if (map.TryGetValue(reference, out var target) && declared.IsInstanceOfType(target))
                {
                    replaced = target;
                    return true;
                }

                return false;
        }

        var type = value.GetType();
        if (type.IsValueType && IsPlain(type) && depth < 16)
        {
            // A boxed copy of the struct is changed and stored back.
            return ApplyFields(value, map, depth + 1);
        }

        return false;
    }

    /// <summary>Changes what a list, an array or a plain class value holds, in place.</summary>
    private static bool Inner(object value, IReadOnlyDictionary<EngineObject, EngineObject> map, int depth)
    {
        if (depth >= 16 || value is string)
        {
            return false;
        }

        var changed = false;
        switch (value)
        {
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                for (var i = 0; i < array.Length; i++)
                {
                    var item = array.GetValue(i);
                    if (Remap(item, elementType, map, depth + 1, out var replaced))
                    {
                        array.SetValue(replaced, i);
                        changed = true;
                    }
                    else if (item is not null && !elementType.IsValueType)
                    {
                        changed |= Inner(item, map, depth + 1);
                    }
                }

                return changed;
            }

            case IList list when value.GetType().IsGenericType:
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                for (var i = 0; i < list.Count; i++)
                {
                    var item = list[i];
                    if (Remap(item, elementType, map, depth + 1, out var replaced))
                    {
                        list[i] = replaced;
                        changed = true;
                    }
                    else if (item is not null && !elementType.IsValueType)
                    {
                        changed |= Inner(item, map, depth + 1);
                    }
                }

                return changed;
            }
        }

        return value is not EngineObject && IsPlain(value.GetType()) && ApplyFields(value, map, depth + 1);
    }

    private static bool IsPlain(Type type)
        => !type.IsPrimitive && !type.IsEnum && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !type.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), inherit: false);
}
