using System.Reflection;

namespace Skyherd.Engine;

/// <summary>
/// Enumerates the types that code built on an assembly can define: those of the assembly itself and of every loaded
/// assembly that references it. Types that fail to load are skipped. For start-up scans, not per-frame use.
/// </summary>
public static class TypeScan
{
    /// <summary>The loadable types of <paramref name="home"/> and of the loaded assemblies that reference it.</summary>
    public static IEnumerable<Type> TypesUsing(Assembly home)
    {
        ArgumentNullException.ThrowIfNull(home);
        var homeName = home.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != home && !References(assembly, homeName))
            {
                continue;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                yield return type;
            }
        }
    }

    /// <summary>True when <paramref name="assembly"/> references an assembly named <paramref name="name"/>.</summary>
    public static bool References(Assembly assembly, string? name)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (string.Equals(reference.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The types of <paramref name="assembly"/> that load; none for an assembly that cannot list its types.</summary>
    public static Type[] LoadableTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return Array.FindAll(exception.Types, static t => t is not null)!;
        }
        catch (NotSupportedException)
        {
            return [];
        }
    }
}
