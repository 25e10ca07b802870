/*
 * Turns one JSON value into a boxed .NET value of the type a field declares, for the kinds that no
 * registered reader handles. ReadValue falls through to ReadBuiltIn, which picks a branch by type;
 * containers and plain objects then go back through ReadItem or ReadFields to ReadValue, so
 * nesting can go to any depth and registered readers still apply inside. The methods share the
 * field path, which must be popped exactly as often as it is pushed so that errors name the right
 * place. A value that does not fit ends in an exception built by Error, not in a default.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>The built-in value kinds of designer data.</summary>
public sealed partial class ContentReadContext
{
    /// <summary>
    /// The order of the tests matters: Nullable is unwrapped first, enums come before the type-code
    /// switch, and engine objects are taken as references before the [Serializable] test could
    /// build them in place. JSON null is accepted for nullable values, strings, references, arrays,
    /// lists and plain classes; elsewhere it is an error.
    /// </summary>
    private object? ReadBuiltIn(JsonElement element, Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // Goes back through ReadValue, not ReadBuiltIn, so a reader registered for the
            // underlying type is used for its nullable form too.
            return element.ValueKind == JsonValueKind.Null ? null : ReadValue(element, underlying);
        }

        if (type == typeof(string))
        {
            return element.ValueKind switch
            {
                JsonValueKind.String => element.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error($"expected a string, got {Describe(element)}"),
            };
        }

        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error($"expected true or false, got {Describe(element)}"),
            };
        }

        // Must stay above the switch: Type.GetTypeCode gives an enum the code of its underlying
        // integer, so member names would be refused there as non-integers.
        if (type.IsEnum)
        {
            return ReadEnum(element, type);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                return ReadInteger(element, type);
            case TypeCode.Single:
                return ReadSingle(element);
            case TypeCode.Double:
                return ReadDouble(element);
            case TypeCode.Decimal:
                return element.ValueKind == JsonValueKind.Number && element.TryGetDecimal(out var number)
                    ? number
                    : throw Error($"expected a decimal number, got {Describe(element)}");
            case TypeCode.Char:
                // Length counts UTF-16 units, so a character outside the basic plane, such as an
                // emoji, has length 2 and is refused.
                return element.ValueKind == JsonValueKind.String && element.GetString() is { Length: 1 } text
                    ? text[0]
                    : throw Error($"expected a one-character string, got {Describe(element)}");
        }

        if (type == typeof(Vector2))
        {
            var v = ReadNumbers(element, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadNumbers(element, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadNumbers(element, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(element);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(element, type);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return ReadArray(element, type.GetElementType()!);
        }

        // Matches List<T> itself only; a class derived from it does not pass this test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(element, type);
        }

        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !type.IsAbstract && !type.IsInterface && !type.IsPrimitive)
        {
            return ReadPlain(element, type);
        }

        throw Error($"values of type {type.Name} cannot be read from content");
    }

    /// <summary>
    /// Euler angles in degrees (3 numbers: z, then x, then y) or a quaternion x, y, z, w (4 numbers, normalised; a
    /// quaternion of zero length is no rotation at all and an error).
    /// </summary>
    internal Quaternion ReadRotation(JsonElement element)
    {
        var v = ReadNumbers(element, 3, 4);
        if (v.Length == 3)
        {
            return MathEx.Euler(v[0], v[1], v[2]);
        }

        // Any length above the threshold is accepted and scaled to one: [0, 0, 0, 2] becomes (0,
        // 0, 0, 1). The check comes first because normalising divides by the length, and a zero or
        // overflowing length would give a useless rotation.
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        var length = q.Length();
        return length > 1e-6f && float.IsFinite(length)
            ? Quaternion.Normalize(q)
            : throw Error($"the quaternion {Quote(element)} has no length: it is no rotation (use [0, 0, 0, 1] or Euler angles)");
    }

    /// <summary>
    /// Reads between min and max floats, both inclusive; callers index the result without checking,
    /// relying on the count test here. Items go straight to ReadSingle, so a reader registered for
    /// float is not consulted for vector parts.
    /// </summary>
    private float[] ReadNumbers(JsonElement element, int min, int max)
    {
        var expected = min == max ? $"an array of {min} numbers" : $"an array of {min} or {max} numbers";
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Error($"expected {expected}, got {Describe(element)}");
        }

        var count = element.GetArrayLength();
        if (count < min || count > max)
        {
            throw Error($"expected {expected}, got {count}");
        }

        var values = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // Error builds its message at the moment of the throw, while the index is still on the
            // path, so a bad second number is reported as "[1]" after the field's name; the
            // finally block then restores the path.
            _fieldPath.Add("[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            try
            {
                values[i] = ReadSingle(item);
            }
            finally
            {
                _fieldPath.RemoveAt(_fieldPath.Count - 1);
            }

            i++;
        }

        return values;
    }

    private float ReadSingle(JsonElement element)
    {
        var value = ReadDouble(element);
        // A finite double can still overflow here: 1e39 becomes infinity and is refused. A value
        // too small for a float, such as 1e-60, becomes 0 and is accepted.
        var single = (float)value;
        return float.IsFinite(single) ? single : throw Error($"{Quote(element)} is out of range for a float");
    }

    private double ReadDouble(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Error($"expected a number, got {Describe(element)}");
        }

        // TryGetDouble can succeed with infinity for a number like 1e400, hence the separate
        // finite test.
        return element.TryGetDouble(out var value) && double.IsFinite(value)
            ? value
            : throw Error($"{Quote(element)} is out of range for a number");
    }

    /// <summary>
    /// Returns a box of exactly the requested integer type, which setting a field by reflection and
    /// Enum.ToObject depend on.
    /// </summary>
    private object ReadInteger(JsonElement element, Type type)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Error($"expected an integer, got {Describe(element)}");
        }

        // Decimal holds every integer kind exactly and keeps "2.0" and "1e3" integral.
        if (!element.TryGetDecimal(out var value))
        {
            throw Error($"{Quote(element)} is out of range for {type.Name}");
        }

        // Convert.ChangeType would round a fraction silently, so 2.5 has to be stopped before it;
        // 2.0 equals its truncation and passes.
        if (decimal.Truncate(value) != value)
        {
            throw Error($"expected an integer, got the fractional number {Quote(element)}");
        }

        try
        {
            // The conversion does the range check for the target type: 300 for a Byte, or -1 for a
            // UInt32, overflows and becomes a located error.
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error($"{Quote(element)} is out of range for {type.Name}");
        }
    }

    private object ReadEnum(JsonElement element, Type type)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            // Names are compared exactly, including case, before parsing, because Enum.Parse alone
            // would also take digits or comma-separated lists in a string. A combination of flags
            // therefore has to be written as a number.
            foreach (var member in Enum.GetNames(type))
            {
                if (string.Equals(member, name, StringComparison.Ordinal))
                {
                    return Enum.Parse(type, member);
                }
            }

            throw Error($"'{Cut(name)}' is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }

        if (element.ValueKind == JsonValueKind.Number)
        {
            var value = Enum.ToObject(type, ReadInteger(element, Enum.GetUnderlyingType(type)));
            // A [Flags] enum takes any integer its underlying type can hold, since combinations
            // such as 1 + 4 = 5 need not be declared members; other enums take declared values
            // only.
            return type.IsDefined(typeof(FlagsAttribute), inherit: false) || Enum.IsDefined(type, value)
                ? value
                : throw Error($"{Quote(element)} is not a value of {type.Name}");
        }

        throw Error($"expected a member name of {type.Name} or an integer, got {Describe(element)}");
    }

    /// <summary>
    /// Null gives a null array, while [] gives an empty one. Each item passes through ReadItem,
    /// which adds its index to the path and checks that it fits the element type.
    /// </summary>
    private Array? ReadArray(JsonElement element, Type elementType)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Error($"expected an array, got {Describe(element)}");
        }

        var array = Array.CreateInstance(elementType, element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(ReadItem(item, elementType, i), i);
            i++;
        }

        return array;
    }

    private IList? ReadList(JsonElement element, Type listType)
    {
        if (element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Error($"expected an array, got {Describe(element)}");
        }

        var elementType = listType.GetGenericArguments()[0];
        // The length is passed as the initial capacity, not as a count: the list starts empty and
        // is filled by Add.
        var list = (IList)Activator.CreateInstance(listType, element.GetArrayLength())!;
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(ReadItem(item, elementType, i));
            i++;
        }

        return list;
    }

    /// <summary>A [Serializable] class or struct: a fresh instance (code defaults) with the listed fields set.</summary>
    private object? ReadPlain(JsonElement element, Type type)
    {
        // Null stands for "no object" only where the type is a class; for a struct it falls
        // through to the error below.
        if (element.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"expected an object of {type.Name} fields, got {Describe(element)}");
        }

        // The instance stays typed as object so that a struct remains in one box: ReadFields
        // changes that box, and unboxing it earlier would leave the changes in a copy. Fields
        // missing from the JSON keep what the constructor set.
        var instance = Create(type, type.Name);
        ReadFields(instance, element);
        return instance;
    }

    /// <summary>A new instance by the parameterless constructor, so that the type's code defaults hold.</summary>
    internal object Create(Type type, string what)
    {
        try
        {
            // With nonPublic set, a private parameterless constructor is enough, so a type need
            // not expose one to be readable.
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException exception)
        {
            throw Error($"{what} cannot be created: it has no parameterless constructor", exception);
        }
        catch (TargetInvocationException exception)
        {
            // Activator wraps whatever the constructor threw, so the message quotes the inner
            // exception, and the wrapper is kept as the cause.
            throw Error($"{what} cannot be created: its constructor threw {exception.InnerException?.GetType().Name}: {exception.InnerException?.Message}", exception);
        }
    }
}
