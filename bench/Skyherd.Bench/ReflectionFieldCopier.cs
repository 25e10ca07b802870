/*
 * Copies one object's serialized fields into another, going as deep as the data does. CopyFields
 * passes each value to CopyValue, which hands it back as it is or builds a new one, calling
 * CopyFields again for nested serializable objects. The map is only read.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Skyherd.Engine;

namespace Skyherd.Bench;

/// <summary>
/// The engine's former way of copying designer-data fields: field by field through reflection, every value boxed.
/// Kept here as the baseline the compiled copiers are measured against; it gives the same results.
/// </summary>
public static class ReflectionFieldCopier
{
    public static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SerializedFields.Of(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                // A reference to an object in the map becomes its mapped counterpart; one outside
                // it still points to the same object.
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType:
            {
                // The count is the list's capacity, so the copy starts empty and Add keeps the
                // order.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, map));
                }

                return copy;
            }
        }

        var type = value.GetType();
        // Class instances without the Serializable attribute stay shared between source and copy.
        if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            return value;
        }

        if (type.IsValueType && type.IsDefined(typeof(IsReadOnlyAttribute), inherit: false))
        {
            return value;
        }

        // A struct starts zeroed in a box, with no constructor run, and CopyFields fills that same
        // box; a class needs a parameterless constructor, public or not.
        var plain = type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : Activator.CreateInstance(type, nonPublic: true)!;
        CopyFields(value, plain, map);
        return plain;
    }
}
