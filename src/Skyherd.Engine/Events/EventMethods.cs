using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Skyherd.Engine.Events;

/// <summary>
/// Which methods an event entry may call: public, instance, non-generic methods with no parameter or one by-value
/// parameter, declared by the target's own class hierarchy. Property and event accessors, operators, static methods
/// and methods that <see cref="object"/> or any System type declares are never bound, so data files cannot reach
/// past the methods a class offers to designers.
/// </summary>
internal static class EventMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> Candidates = new();

    /// <summary>The bindable methods called <paramref name="name"/> on <paramref name="type"/>, cached.</summary>
    public static MethodInfo[] Named(Type type, string name) => Candidates.GetOrAdd((type, name), static key => Collect(key.Type, key.Name));

    /// <summary>
    /// The method an entry of <paramref name="kind"/> calls on a <paramref name="targetType"/>. For
    /// <see cref="EventArgumentKind.None"/> in a list of values of <paramref name="valueType"/>, a method taking the
    /// value is preferred to one without parameters (<paramref name="passesValue"/> says which was found).
    /// Null with <paramref name="problem"/> when there is none.
    /// </summary>
    public static MethodInfo? Find(Type targetType, string name, EventArgumentKind kind, EngineObject? objectArgument, Type? valueType, out bool passesValue, out string? problem)
    {
        passesValue = false;
        problem = null;
        var candidates = Named(targetType, name);
        MethodInfo? found = null;
        switch (kind)
        {
            case EventArgumentKind.None:
                if (valueType is not null)
                {
                    found = WithParameter(candidates, p => p.IsAssignableFrom(valueType));
                    passesValue = found is not null;
                }

                found ??= Array.Find(candidates, static m => m.GetParameters().Length == 0);
                break;
            case EventArgumentKind.Bool:
                found = WithParameter(candidates, static p => p == typeof(bool));
                break;
            case EventArgumentKind.Int:
                found = WithParameter(candidates, static p => p == typeof(int));
                break;
            case EventArgumentKind.Float:
                found = WithParameter(candidates, static p => p == typeof(float));
                break;
            case EventArgumentKind.String:
                found = WithParameter(candidates, static p => p == typeof(string));
                break;
            case EventArgumentKind.Object:
                found = WithParameter(candidates, p => IsObjectParameter(p) && (objectArgument is null || p.IsInstanceOfType(objectArgument)));
                break;
        }

        if (found is null)
        {
            problem = Describe(targetType, name, Shape(kind, objectArgument, valueType));
        }

        return found;
    }

    /// <summary>True for a parameter an object reference can fill.</summary>
    public static bool IsObjectParameter(Type parameter) => typeof(EngineObject).IsAssignableFrom(parameter);

    /// <summary>"Kestrix.Farmer has no public method 'Play' taking an int (it has: Play(), Play(String))".</summary>
    public static string Describe(Type targetType, string name, string shape)
    {
        var builder = new StringBuilder()
            .Append(targetType.FullName).Append(" has no public method '").Append(name).Append("' ").Append(shape);
        var candidates = Named(targetType, name);
        if (candidates.Length > 0)
        {
            builder.Append(" (it has: ");
            for (var i = 0; i < candidates.Length; i++)
            {
                builder.Append(i == 0 ? string.Empty : ", ").Append(Signature(candidates[i]));
            }

            return builder.Append(')').ToString();
        }

        var hidden = targetType.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static);
        if (hidden.Length > 0)
        {
            builder.Append(" (a method of that name exists but cannot be bound: event lists call public instance methods with at most one parameter)");
        }

        return builder.ToString();
    }

    private static string Shape(EventArgumentKind kind, EngineObject? objectArgument, Type? valueType) => kind switch
    {
        EventArgumentKind.None when valueType is not null => $"taking a {valueType.Name} or no argument",
        EventArgumentKind.None => "without parameters",
        EventArgumentKind.Bool => "taking a bool",
        EventArgumentKind.Int => "taking an int",
        EventArgumentKind.Float => "taking a float",
        EventArgumentKind.String => "taking a string",
        _ => objectArgument is null ? "taking an object reference" : $"taking a {objectArgument.GetType().Name}",
    };

    private static MethodInfo? WithParameter(MethodInfo[] candidates, Func<Type, bool> accepts)
    {
        foreach (var method in candidates)
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && accepts(parameters[0].ParameterType))
            {
                return method;
            }
        }

        return null;
    }

    private static MethodInfo[] Collect(Type type, string name)
    {
        var found = new List<MethodInfo>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (string.Equals(method.Name, name, StringComparison.Ordinal) && IsBindable(method))
            {
                found.Add(method);
            }
        }

        // Declaration order is not guaranteed by reflection: sort so that resolution never depends on it.
        found.Sort(static (a, b) => string.CompareOrdinal(Signature(a), Signature(b)));
        return [.. found];
    }

    private static bool IsBindable(MethodInfo method)
    {
        if (method.IsSpecialName || method.IsGenericMethodDefinition || method.IsStatic || !method.IsPublic)
        {
            return false;
        }

        var declaring = method.GetBaseDefinition().DeclaringType;
        if (declaring is null || declaring == typeof(object) || declaring.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)))
        {
            return false;
        }

        var parameters = method.GetParameters();
        return parameters.Length == 0
            || (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef && !parameters[0].ParameterType.IsPointer && !parameters[0].IsOut);
    }

    private static string Signature(MethodInfo method)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 0 ? method.Name + "()" : method.Name + "(" + parameters[0].ParameterType.Name + ")";
    }
}
