using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Skyherd.Engine;

/// <summary>
/// The designer-data fields of a type: public instance fields and fields marked <see cref="SerializedAttribute"/>,
/// of the type and its bases, excluding readonly, static, delegate and <see cref="NonSerializedAttribute"/> fields,
/// and only of kinds that data files can hold (see <see cref="IsSupported"/>). Base-class fields come first.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>The designer-data fields of <paramref name="type"/>, cached.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Finds a designer-data field by its exact name.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                return field;
            }
        }

        return null;
    }

    /// <summary>True when a value of <paramref name="type"/> can be designer data.</summary>
    public static bool IsSupported(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
        {
            return true;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return true;
        }

        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type))
        {
            return typeof(EngineObject).IsAssignableFrom(type);
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(type.GetGenericArguments()[0]);
        }

        return type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsAbstract && !type.IsInterface;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var designerData = field.IsPublic
                    ? !field.IsDefined(typeof(NonSerializedAttribute))
                    : field.IsDefined(typeof(SerializedAttribute));
                if (designerData && !field.IsInitOnly && !field.IsLiteral && IsSupported(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
