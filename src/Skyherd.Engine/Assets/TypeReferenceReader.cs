using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Reads <see cref="TypeReference{TBase}"/> fields of designer data. A name is matched by ordinal comparison
/// against the full names of the classes a reference may hold, collected from the loaded assemblies that can
/// declare them; it is never parsed as a type name, so data cannot make the reader load an assembly or build
/// a generic type, and no object of the chosen class is created.
/// </summary>
internal static class TypeReferenceReader
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, (int AssemblyCount, Dictionary<string, Type> ByFullName)> Choices = [];

    // Registered when the engine assembly loads, so every content source reads the engine's own value kinds from
    // its first file on, with no start-up call to forget.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register() => ContentValueReaders.Register(IsTypeReference, Read);

    /// <summary>True when a reference of <paramref name="baseType"/> may hold <paramref name="type"/>: the base itself or a concrete class derived from it.</summary>
    public static bool CanHold(Type baseType, Type type)
        => type == baseType
           || (baseType.IsAssignableFrom(type) && type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters);

    private static bool IsTypeReference(Type type)
        => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(TypeReference<>);

    private static object Read(JsonElement element, Type type, ContentReadContext context)
    {
        var baseType = type.GetGenericArguments()[0];
        string? name = element.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => element.GetString(),
            _ => throw context.Error($"expected the full name of {baseType.FullName} or of a concrete class derived from it (a string), or null for none; got {ContentReadContext.Describe(element)}"),
        };

        if (string.IsNullOrEmpty(name))
        {
            return Activator.CreateInstance(type)!;
        }

        if (!ChoicesOf(baseType).TryGetValue(name, out var chosen))
        {
            throw context.Error(Refusal(name, baseType));
        }

        return Activator.CreateInstance(type, chosen)!;
    }

    /// <summary>The classes a reference of <paramref name="baseType"/> may hold, by full name; rebuilt when assemblies load.</summary>
    private static Dictionary<string, Type> ChoicesOf(Type baseType)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        lock (Gate)
        {
            if (Choices.TryGetValue(baseType, out var known) && known.AssemblyCount == assemblies.Length)
            {
                return known.ByFullName;
            }
        }

        var byFullName = new Dictionary<string, Type>(StringComparer.Ordinal) { [baseType.FullName ?? baseType.Name] = baseType };
        var home = baseType.Assembly;
        var homeName = home.GetName().Name;
        foreach (var assembly in assemblies)
        {
            // A class derived from the base lives in the base's assembly or in one that references it.
            if (assembly != home && !TypeScan.References(assembly, homeName))
            {
                continue;
            }

            foreach (var candidate in TypeScan.LoadableTypes(assembly))
            {
                if (candidate.FullName is { } fullName && CanHold(baseType, candidate))
                {
                    byFullName[fullName] = candidate;
                }
            }
        }

        lock (Gate)
        {
            Choices[baseType] = (assemblies.Length, byFullName);
        }

        return byFullName;
    }

    /// <summary>Why <paramref name="name"/> is refused: a class that exists but cannot be chosen, or an unknown name.</summary>
    private static string Refusal(string name, Type baseType)
    {
        var expected = $"the full name of {baseType.FullName} or of a concrete class derived from it";
        Type? existing = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var candidate in TypeScan.LoadableTypes(assembly))
            {
                if (string.Equals(candidate.FullName, name, StringComparison.Ordinal))
                {
                    existing = candidate;
                    break;
                }
            }

            if (existing is not null)
            {
                break;
            }
        }

        if (existing is not null)
        {
            return baseType.IsAssignableFrom(existing)
                ? $"class '{name}' cannot be chosen: it is abstract or generic; expected {expected}"
                : $"class '{name}' does not derive from {baseType.FullName}; expected {expected}";
        }

        // A short name or a name in the wrong case: point at the class the designer probably meant.
        foreach (var (fullName, candidate) in ChoicesOf(baseType))
        {
            if (string.Equals(candidate.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(fullName, name, StringComparison.OrdinalIgnoreCase))
            {
                return $"unknown class '{name}' (did you mean '{fullName}'?); expected {expected}";
            }
        }

        return $"unknown class '{name}'; expected {expected}";
    }
}
