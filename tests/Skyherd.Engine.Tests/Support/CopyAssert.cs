/*
 * Compares two object hierarchies in two passes. Pair walks both trees in step, checks their
 * structure, and fills a map from each original object to its counterpart along with a list of
 * component pairs. Only then does Faithful compare the components' fields through Value, because a
 * field may refer to an object that the walk reaches later. Each check goes through True, which
 * prefixes the failure with the path to the spot that differs.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyherd.Engine.Tests.Support;

/// <summary>
/// Checks that one hierarchy is a faithful copy of another, field by field, by the rules copies follow: the same
/// objects, transforms and components in the same places; every reference into the original hierarchy pointing at
/// its counterpart and every other reference kept; strings, numbers and immutable values equal; arrays, lists and
/// serializable plain values fresh, of the same type, with faithful contents; fields that are not designer data
/// left out of serializable structs. Shared by the engine's and the game's tests.
/// </summary>
public static class CopyAssert
{
    public static void Faithful(SceneObject original, SceneObject copy)
    {
        // Keys are matched by identity, so two distinct objects that count as equal still get
        // separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy, string Path)>();
        Pair(original, copy, original.Name, map, components);
        foreach (var (from, to, path) in components)
        {
            // Reading the copy with the original's field list is sound because Pair has already
            // required both types to be the same.
            foreach (var field in SerializedFields.Of(from.GetType()))
            {
                Value(field.GetValue(from), field.GetValue(to), map, $"{path}.{field.Name}");
            }
        }
    }

    private static void Pair(SceneObject original, SceneObject copy, string path, Dictionary<object, object> map, List<(Component, Component, string)> components)
    {
        True(!ReferenceEquals(original, copy), path, "is the original itself");
        True(original.Name == copy.Name && original.Tag == copy.Tag && original.Layer == copy.Layer && original.ActiveSelf == copy.ActiveSelf, path, "differs in name, tag, layer or active flag");
        True(original.Transform.LocalPosition == copy.Transform.LocalPosition && original.Transform.LocalScale == copy.Transform.LocalScale, path, "differs in local position or scale");
        // Object and transform are both mapped, since a field may refer to either one.
        map[original] = copy;
        map[original.Transform] = copy.Transform;

        // Destroyed components are dropped from the original only; the copy must not contain them
        // at all. With A, destroyed B, C in the original, live index 1 is C and is compared with
        // the copy's component 1.
        var live = original.Components.Where(c => !c.IsDestroyed).ToList();
        True(live.Count == copy.Components.Count, path, $"has {copy.Components.Count} components, expected {live.Count}");
        for (var i = 0; i < live.Count; i++)
        {
            var from = live[i];
            var to = copy.Components[i];
            var where = $"{path}[{i}:{from.GetType().Name}]";
            True(from.GetType() == to.GetType() && from.Enabled == to.Enabled, where, "differs in type or enabled flag");
            map[from] = to;
            components.Add((from, to, where));
        }

        // Children follow the same rule: destroyed ones are skipped here, while the copy's full
        // child count must match what is left.
        var children = original.Transform.Children.Where(c => !c.SceneObject.IsDestroyed).ToList();
        True(children.Count == copy.Transform.ChildCount, path, "differs in children");
        for (var i = 0; i < children.Count; i++)
        {
            Pair(children[i].SceneObject, copy.Transform.GetChild(i).SceneObject, $"{path}/{children[i].Name}", map, components);
        }
    }

    /// <summary>
    /// Recurses through arrays, lists and serializable values. The order of the cases matters:
    /// engine objects are settled first and never descended into, so references between components
    /// cannot cause endless recursion.
    /// </summary>
    private static void Value(object? original, object? copy, Dictionary<object, object> map, string path)
    {
        if (original is null)
        {
            True(copy is null, path, $"is {copy}, expected none");
            return;
        }

        True(copy is not null, path, "is none");
        if (original is EngineObject engineObject)
        {
            // A reference missing from the map points outside the live hierarchy, so the copy must
            // hold the very same object.
            var expected = map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            True(ReferenceEquals(expected, copy), path, $"refers to {Describe(copy)}, expected {Describe(expected)}");
            return;
        }

        var type = original.GetType();
        True(type == copy!.GetType(), path, $"is a {copy.GetType().Name}, expected a {type.Name}");
        if (original is string)
        {
            // Identity is required here: an equal string in a new instance fails.
            True(ReferenceEquals(original, copy), path, "is another string");
            return;
        }

        if (original is Array array)
        {
            var copied = (Array)copy;
            True(!ReferenceEquals(array, copied) && array.Length == copied.Length, path, "is the same array or differs in length");
            for (var i = 0; i < array.Length; i++)
            {
                Value(array.GetValue(i), copied.GetValue(i), map, $"{path}[{i}]");
            }

            return;
        }

        // A list that is not generic skips this branch and is judged by the rules for plain values
        // below.
        if (original is IList list && type.IsGenericType)
        {
            var copied = (IList)copy;
            True(!ReferenceEquals(list, copied) && list.Count == copied.Count, path, "is the same list or differs in count");
            for (var i = 0; i < list.Count; i++)
            {
                Value(list[i], copied[i], map, $"{path}[{i}]");
            }

            return;
        }

        // These values are compared whole, without looking at their fields. Value types use Equals
        // because reflection boxes each read separately, which makes identity meaningless;
        // reference types not marked serializable must be shared with the original.
        if (type.IsPrimitive || type.IsEnum || !type.IsDefined(typeof(SerializableAttribute), inherit: false)
            || (type.IsValueType && type.IsDefined(typeof(IsReadOnlyAttribute), inherit: false)))
        {
            True(type.IsValueType ? Equals(original, copy) : ReferenceEquals(original, copy), path, $"is {copy}, expected {original}");
            return;
        }

        True(type.IsValueType || !ReferenceEquals(original, copy), path, "is the original plain value itself");
        var designerData = SerializedFields.Of(type);
        foreach (var field in designerData)
        {
            Value(field.GetValue(original), field.GetValue(copy), map, $"{path}.{field.Name}");
        }

        // Fields of a struct that are not designer data must hold their default in the copy: an
        // int left at 0 passes, a carried-over 5 fails. Classes are not checked for this.
        if (type.IsValueType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Except(designerData))
            {
                var value = field.GetValue(copy);
                True(value is null || value.Equals(Activator.CreateInstance(field.FieldType)), $"{path}.{field.Name}", "is not designer data, yet was copied");
            }
        }
    }

    /// <summary>
    /// The identity hash tells apart two objects that share a type and name, which is the usual
    /// case for an original and its copy.
    /// </summary>
    private static string Describe(object? value) => value is EngineObject engineObject ? $"{engineObject.GetType().Name} '{engineObject.Name}' ({RuntimeHelpers.GetHashCode(value)})" : $"{value}";

    private static void True(bool condition, string path, string problem) => Assert.True(condition, $"{path} {problem}");
}
