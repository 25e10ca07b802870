using System.Reflection;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Finds the types designer data names: by full name, or by class name when exactly one type deriving from the
/// wanted base has it. Class names are looked up in the engine and the assemblies that reference it (game code).
/// Safe from any thread.
/// </summary>
internal static class ContentTypes
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<(string Name, Type Base), Type> Resolved = [];

    /// <summary>
    /// The concrete type called <paramref name="name"/> deriving from <paramref name="baseType"/>; otherwise null
    /// and a sentence saying why (<paramref name="kind"/> words it: "component type").
    /// </summary>
    public static Type? Resolve(string name, Type baseType, string kind, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            if (Resolved.TryGetValue((name, baseType), out var known))
            {
                return known;
            }
        }

        var type = FindByFullName(name);
        if (type is null)
        {
            List<Type> candidates;
            lock (Gate)
            {
                IndexNewAssemblies();
                candidates = ByName.TryGetValue(name, out var list) ? [.. list] : [];
            }

            var matching = candidates.FindAll(baseType.IsAssignableFrom);
            if (matching.Count > 1)
            {
                matching.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
                problem = $"{kind} name '{name}' is ambiguous ({string.Join(", ", matching.ConvertAll(static t => t.FullName))}); use the full name";
                return null;
            }

            type = matching.Count == 1 ? matching[0] : candidates.Count > 0 ? candidates[0] : null;
        }

        if (type is null)
        {
            problem = $"unknown {kind} '{name}'";
            return null;
        }

        if (!baseType.IsAssignableFrom(type))
        {
            problem = $"'{type.FullName}' is not {("aeiou".Contains(kind[0], StringComparison.Ordinal) ? "an" : "a")} {kind} (it does not derive from {baseType.Name})";
            return null;
        }

        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            problem = $"{kind} '{type.FullName}' is abstract and cannot be created";
            return null;
        }

        lock (Gate)
        {
            Resolved[(name, baseType)] = type;
        }

        return type;
    }

    private static Type? FindByFullName(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type? type;
            try
            {
                type = assembly.GetType(name, throwOnError: false);
            }
            catch (ArgumentException)
            {
                // Not a well-formed type name: it can only match by class name, which it will not either.
                return null;
            }

            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }

    private static void IndexNewAssemblies()
    {
        var engine = typeof(EngineObject).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Indexed.Add(assembly))
            {
                continue;
            }

            if (assembly != engine && !TypeScan.References(assembly, engineName))
            {
                continue;
            }

            foreach (var type in TypeScan.LoadableTypes(assembly))
            {
                if (!ByName.TryGetValue(type.Name, out var list))
                {
                    list = [];
                    ByName.Add(type.Name, list);
                }

                list.Add(type);
            }
        }
    }
}
