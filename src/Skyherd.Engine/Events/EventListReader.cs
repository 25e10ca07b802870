/*
 * Turns the JSON of an event list field into a filled list object for the content reader.
 * Registration at module load pairs a type test with the read function, which creates the list and
 * hands the array's items one at a time to the entry reader. That step gathers the keys first,
 * then settles the target, the component, the argument and finally the method, since later choices
 * depend on the target's runtime type. Overload questions go to EventMethods, the same lookup that
 * describes missing methods. The class holds no state of its own; problems in the data surface as
 * exceptions built by the read context.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Events;

/// <summary>
/// Reads <see cref="EventList"/> and <see cref="EventList{T}"/> fields of designer data: an array of entries
/// <c>{ "target": reference, "component": "Type" (optional), "method": "Name", "argument": value (optional) }</c>,
/// or null for an empty list. The method is resolved while the file is read, so a name, a parameter or a
/// component that does not fit is an error naming the file, the object, the field and the entry.
/// </summary>
internal static class EventListReader
{
    /// <summary>
    /// The runtime calls this when the module is initialized, so no engine code has to call it. A
    /// module initializer must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register() => ContentValueReaders.Register(IsEventList, Read);

    /// <summary>
    /// The open generic definition is compared, so EventList&lt;int&gt; and EventList&lt;string&gt;
    /// both match without being listed.
    /// </summary>
    private static bool IsEventList(Type type)
        => type == typeof(EventList) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventList<>));

    private static object Read(JsonElement element, Type type, ContentReadContext context)
    {
        // The cast and the parameterless construction hold only for types that IsEventList
        // accepts.
        var list = (EventListBase)Activator.CreateInstance(type)!;
        if (element.ValueKind == JsonValueKind.Null)
        {
            return list;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            throw context.Error($"expected an array of event entries ({{ \"target\": ..., \"method\": ... }}) or null, got {ContentReadContext.Describe(element)}");
        }

        // Must equal the list's own ValueType: null for EventList, T for EventList<T>. Entries are
        // bound against it here, before they are in the list.
        var valueType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // AddChecked skips the binding check that the public Add overloads make, so ReadEntry
            // must have bound the entry already. File order becomes calling order.
            list.AddChecked(ReadEntry(item, index, valueType, context));
            index++;
        }

        return list;
    }

    private static EventEntry ReadEntry(JsonElement item, int index, Type? valueType, ContentReadContext context)
    {
        var at = $"event entry {index}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw context.Error($"{at}: expected an object with 'target' and 'method', got {ContentReadContext.Describe(item)}");
        }

        JsonElement? targetValue = null;
        JsonElement? argumentValue = null;
        string? componentName = null;
        string? method = null;
        // EnumerateObject yields repeated keys, and without this set the last one would silently
        // win.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in item.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                throw context.Error($"{at}: key '{property.Name}' is given twice");
            }

            switch (property.Name)
            {
                case "target":
                    targetValue = property.Value;
                    break;
                case "component":
                    componentName = Text(property.Value, "component", at, context);
                    break;
                case "method":
                    method = Text(property.Value, "method", at, context);
                    break;
                case "argument":
                    argumentValue = property.Value;
                    break;
                default:
                    throw context.Error($"{at}: unknown key '{property.Name}' (expected 'target', 'component', 'method', 'argument')");
            }
        }

        if (targetValue is null)
        {
            throw context.Error($"{at}: needs a 'target'");
        }

        if (method is null)
        {
            throw context.Error($"{at}: needs a 'method'");
        }

        // A key written as null passes the missing-key test above, because the element itself
        // exists, and is caught here with its own message.
        var target = (EngineObject?)context.ReadItem(targetValue.Value, typeof(EngineObject), index)
            ?? throw context.Error($"{at}: the target is null; remove the entry or give it a target");
        // Has to come before the argument is read: overloads are looked up on the type of the
        // picked component, not on that of the referenced object.
        if (componentName is not null)
        {
            target = PickComponent(target, componentName, at, context);
        }

        // An absent key and a null value differ: without the key the kind is None, while
        // "argument": null goes to ReadArgument and becomes an Object argument holding null.
        var (kind, argument) = argumentValue is { } value
            ? ReadArgument(value, target.GetType(), method, index, at, context)
            : (EventArgumentKind.None, null);
        var entry = new EventEntry(target, method, kind, argument);
        // Bind returns null on success and otherwise the text of the problem, which becomes an
        // error of the file instead of one logged at the first call.
        if (entry.Bind(valueType) is { } problem)
        {
            throw context.Error($"{at}: {problem}");
        }

        return entry;
    }

    /// <summary>
    /// A target that is itself a component or a transform leads to its scene object first, so a
    /// reference to one component can select a sibling on the same object.
    /// </summary>
    private static Component PickComponent(EngineObject target, string componentName, string at, ContentReadContext context)
    {
        var sceneObject = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            Transform t => t.SceneObject,
            _ => throw context.Error($"{at}: 'component' picks a component of a scene object, but the target is a {target.GetType().Name}"),
        };
        var type = context.ResolveType(componentName, typeof(Component));
        return sceneObject.GetComponent(type)
            ?? throw context.Error($"{at}: object '{sceneObject.Name}' has no {type.FullName} component");
    }

    /// <summary>The argument's kind follows the JSON value and the overloads the target has (an int is preferred for whole numbers).</summary>
    private static (EventArgumentKind Kind, object? Value) ReadArgument(JsonElement value, Type targetType, string method, int index, string at, ContentReadContext context)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                return (EventArgumentKind.Bool, value.GetBoolean());
            case JsonValueKind.String:
                return (EventArgumentKind.String, value.GetString());
            case JsonValueKind.Number:
            {
                // With Play(int) and Play(float), 3 becomes Int and 2.5 becomes Float; with
                // Play(float) alone, 3 becomes Float; with Play(int) alone, 2.5 is an error.
                var takesInt = Takes(targetType, method, typeof(int));
                if (takesInt && value.TryGetInt32(out var whole))
                {
                    return (EventArgumentKind.Int, whole);
                }

                // When neither overload exists the number still becomes a Float, and the later
                // Bind reports the missing method.
                if (Takes(targetType, method, typeof(float)) || !takesInt)
                {
                    return (EventArgumentKind.Float, (float)context.ReadItem(value, typeof(float), index)!);
                }

                throw context.Error($"{at}: {targetType.FullName}.{method} takes an int, and {ContentReadContext.Quote(value)} is not a whole number in its range");
            }

            case JsonValueKind.Object:
            case JsonValueKind.Null:
            {
                // The reference is read as the overload's declared parameter type, so that type
                // must be known, and be the only one, before the value is read. A null also lands
                // here and therefore needs an overload taking an engine object; one taking a
                // string does not serve.
                Type? parameter = null;
                foreach (var candidate in EventMethods.Named(targetType, method))
                {
                    var parameters = candidate.GetParameters();
                    if (parameters.Length != 1 || !EventMethods.IsObjectParameter(parameters[0].ParameterType))
                    {
                        continue;
                    }

                    if (parameter is not null && parameter != parameters[0].ParameterType)
                    {
                        throw context.Error($"{at}: {targetType.FullName}.{method} has more than one overload taking an object reference; the entry cannot choose");
                    }

                    parameter = parameters[0].ParameterType;
                }

                if (parameter is null)
                {
                    throw context.Error($"{at}: {EventMethods.Describe(targetType, method, "taking an object reference")}");
                }

                return (EventArgumentKind.Object, context.ReadItem(value, parameter, index));
            }

            default:
                throw context.Error($"{at}: an argument is a bool, a number, a string, a reference or null; got {ContentReadContext.Describe(value)}");
        }
    }

    /// <summary>
    /// Compares types exactly, as EventMethods.Find does for int and float, so a method taking a
    /// double or an object does not count.
    /// </summary>
    private static bool Takes(Type targetType, string method, Type parameter)
    {
        foreach (var candidate in EventMethods.Named(targetType, method))
        {
            var parameters = candidate.GetParameters();
            if (parameters.Length == 1 && parameters[0].ParameterType == parameter)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Never returns null, which lets ReadEntry treat a null method or component name as a key that
    /// was not given.
    /// </summary>
    private static string Text(JsonElement value, string key, string at, ContentReadContext context)
        => value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw context.Error($"{at}: '{key}' must be a non-empty string, got {ContentReadContext.Describe(value)}");
}
