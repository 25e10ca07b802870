using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyherd.Engine;

/// <summary>
/// The copiers that copies of objects use for designer data, one per type, made on first use and kept for the
/// run. What a value becomes in a copy depends on what it is at run time:
/// <list type="bullet">
/// <item>a string, number, enum, vector or other non-serializable value, or an immutable struct: itself;</item>
/// <item>an engine object (object, transform, component, asset): its copy when it is part of the copied hierarchy, else itself;</item>
/// <item>a one-dimensional array or a generic list: a new one, each element copied;</item>
/// <item>a serializable struct or class: a new one (zeroed, or made by its parameterless constructor) with its
/// designer-data fields copied.</item>
/// </list>
/// The code for each type is compiled when the type is first copied (a few hundred microseconds); copying itself
/// reads and writes fields directly, without reflection or boxing. Safe from any thread.
/// </summary>
internal static partial class ValueCopiers
{
    private const int DeclaredCache = 0;
    private const int RuntimeCache = 1;
    private const int FieldsCache = 2;

    private static readonly Lock Gate = new();
    private static readonly ConcurrentDictionary<Type, ValueCopier> Declared = new();
    private static readonly ConcurrentDictionary<Type, ValueCopier> ByRuntimeType = new();
    private static readonly ConcurrentDictionary<Type, FieldsCopier> Fields = new();

    // What the build under way has made (all under Gate). Copiers refer to each other, and a type may refer back to
    // itself, so a copier is registered here before its parts are built; all are published together when the
    // outermost build ends, so another thread never picks up one whose parts are still being made.
    private static readonly Dictionary<(int Cache, Type Type), object> Building = [];
    private static readonly List<Action> Publish = [];
    private static int _depth;
    private static bool _failed;

    /// <summary>The copier for values held in a field, array or list declared as <paramref name="declared"/>.</summary>
    public static ValueCopier For(Type declared) => Get(Declared, DeclaredCache, declared, static t => Classify(t, asRuntimeType: false));

    /// <inheritdoc cref="For(Type)"/>
    public static ValueCopier<T> For<T>() => (ValueCopier<T>)For(typeof(T));

    /// <summary>The maker and field copier of a component class or a serializable plain class.</summary>
    public static FieldsCopier FieldsOf(Type type) => Get(Fields, FieldsCache, type, CreateFields);

    /// <summary>Copies a value by its runtime type (values held through a base type, arrays of a derived type).</summary>
    public static object? CopyRuntime(object? value, Dictionary<EngineObject, EngineObject> map)
        => value is null ? null : Get(ByRuntimeType, RuntimeCache, value.GetType(), static t => Classify(t, asRuntimeType: true)).CopyBoxed(value, map);

    /// <summary>
    /// Drops every copier made so far; the next copy of each type makes its copier again. Copiers depend on types
    /// only, never on the data copied, so designer data read again needs no invalidation; this is for tools that
    /// load new types.
    /// </summary>
    public static void Invalidate()
    {
        lock (Gate)
        {
            Declared.Clear();
            ByRuntimeType.Clear();
            Fields.Clear();
        }
    }

    /// <summary>Appends, for every designer-data field of <paramref name="type"/>, target.field = copy of source.field.</summary>
    internal static void AddFieldCopies(List<Expression> body, Type type, Expression source, Expression target, ParameterExpression map)
    {
        foreach (var field in SerializedFields.Of(type))
        {
            var copier = For(field.FieldType);
            Expression value = Expression.Field(source, field);
            if (!copier.IsKept)
            {
                var copy = copier.GetType().GetMethod(nameof(ValueCopier<object>.Copy), BindingFlags.Instance | BindingFlags.Public)!;
                value = Expression.Call(Expression.Constant(copier), copy, value, map);
            }

            body.Add(Expression.Assign(Expression.Field(target, field), value));
        }
    }

    private static TCopier Get<TCopier>(ConcurrentDictionary<Type, TCopier> cache, int cacheId, Type type, Func<Type, TCopier> create)
        where TCopier : class
    {
        if (cache.TryGetValue(type, out var ready))
        {
            return ready;
        }

        lock (Gate)
        {
            if (cache.TryGetValue(type, out ready))
            {
                return ready;
            }

            if (Building.TryGetValue((cacheId, type), out var partial))
            {
                return (TCopier)partial;
            }

            _depth++;
            try
            {
                var copier = create(type);
                Building[(cacheId, type)] = copier;
                Publish.Add(() => cache[type] = copier);
                switch (copier)
                {
                    case ValueCopier value:
                        value.Build();
                        break;
                    case FieldsCopier fields:
                        fields.Build(publicConstructorOnly: typeof(EngineObject).IsAssignableFrom(type));
                        break;
                }

                return copier;
            }
            catch
            {
                _failed = true;
                throw;
            }
            finally
            {
                if (--_depth == 0)
                {
                    if (!_failed)
                    {
                        foreach (var publish in Publish)
                        {
                            publish();
                        }
                    }

                    _failed = false;
                    Publish.Clear();
                    Building.Clear();
                }
            }
        }
    }

    private static FieldsCopier CreateFields(Type type)
        => (FieldsCopier)Activator.CreateInstance(typeof(FieldsCopier<>).MakeGenericType(type))!;

    /// <summary>
    /// The copier of <paramref name="type"/>. Held through a declared type, a value may be of a derived class; the
    /// copiers of classes check for that and hand such values to the copier of their runtime type.
    /// </summary>
    private static ValueCopier Classify(Type type, bool asRuntimeType)
    {
        if (type == typeof(string))
        {
            return Make(typeof(Kept<>), type);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return Make(typeof(Reference<>), type);
        }

        if (type.IsArray)
        {
            if (!type.IsSZArray)
            {
                return Make(typeof(Unsupported<>), type);
            }

            var element = type.GetElementType()!;
            return Make(typeof(Array<>), element, For(element));
        }

        if (!type.IsValueType && type.IsGenericType && typeof(IList).IsAssignableFrom(type))
        {
            if (type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                return Make(typeof(ListOf<>), element, For(element));
            }

            return Make(typeof(OtherList<>), type);
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var value = For(underlying);
            return value.IsKept ? Make(typeof(Kept<>), type) : Make(typeof(NullableOf<>), underlying, value);
        }

        if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            // A field of a class type that is not designer data may still hold a serializable derived value.
            return !asRuntimeType && !type.IsValueType && !type.IsSealed ? Make(typeof(AsRuntimeType<>), type) : Make(typeof(Kept<>), type);
        }

        if (type.IsValueType)
        {
            // A readonly struct (a type reference) cannot change in place and its fields are not designer data.
            return type.IsDefined(typeof(IsReadOnlyAttribute), inherit: false) || CopiesAsItself(type)
                ? Make(typeof(Kept<>), type)
                : Make(typeof(Struct<>), type);
        }

        return Make(typeof(Plain<>), type);
    }

    /// <summary>
    /// True when every field of the struct is designer data that copies as itself, so that the zeroed value with
    /// its fields copied is the value itself (ranges, curve keys, colours).
    /// </summary>
    private static bool CopiesAsItself(Type type)
    {
        var designerData = SerializedFields.Of(type);
        if (designerData.Count != type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length)
        {
            return false;
        }

        foreach (var field in designerData)
        {
            if (!For(field.FieldType).IsKept)
            {
                return false;
            }
        }

        return true;
    }

    private static ValueCopier Make(Type kind, Type argument, params object[] constructorArguments)
        => (ValueCopier)Activator.CreateInstance(kind.MakeGenericType(argument), constructorArguments)!;
}
