using System.Collections;
using System.Linq.Expressions;

namespace Skyherd.Engine;

internal static partial class ValueCopiers
{
    /// <summary>Values that copy as themselves: numbers, enums, strings, vectors, immutable structs.</summary>
    private sealed class Kept<T> : ValueCopier<T>
    {
        public override bool IsKept => true;

        public override T Copy(T value, Dictionary<EngineObject, EngineObject> map) => value;

        public override object? CopyBoxed(object value, Dictionary<EngineObject, EngineObject> map) => value;
    }

    /// <summary>A reference to an engine object: its copy when it lies inside the copied hierarchy, else itself.</summary>
    private sealed class Reference<T> : ValueCopier<T?>
        where T : EngineObject
    {
        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map)
            => value is not null && map.TryGetValue(value, out var copy) ? (T)copy : value;
    }

    /// <summary>A one-dimensional array: a new array of the same length with each element copied.</summary>
    private sealed class Array<TElement> : ValueCopier<TElement[]?>
    {
        private readonly ValueCopier<TElement> _element;
        private readonly bool _elementKept;

        public Array(ValueCopier<TElement> element)
        {
            _element = element;
            _elementKept = element.IsKept;
        }

        public override TElement[]? Copy(TElement[]? value, Dictionary<EngineObject, EngineObject> map)
        {
            if (value is null)
            {
                return null;
            }

            // An array of a derived element type held through its base array type copies as what it is.
            if (value.GetType() != typeof(TElement[]))
            {
                return (TElement[]?)CopyRuntime(value, map);
            }

            if (_elementKept)
            {
                return (TElement[])value.Clone();
            }

            var copy = new TElement[value.Length];
            for (var i = 0; i < value.Length; i++)
            {
                copy[i] = _element.Copy(value[i], map);
            }

            return copy;
        }
    }

    /// <summary>A list: a new list, sized to the count, with each element copied.</summary>
    private sealed class ListOf<TElement> : ValueCopier<List<TElement>?>
    {
        private readonly ValueCopier<TElement> _element;
        private readonly bool _elementKept;

        public ListOf(ValueCopier<TElement> element)
        {
            _element = element;
            _elementKept = element.IsKept;
        }

        public override List<TElement>? Copy(List<TElement>? value, Dictionary<EngineObject, EngineObject> map)
        {
            if (value is null)
            {
                return null;
            }

            if (value.GetType() != typeof(List<TElement>))
            {
                return (List<TElement>?)CopyRuntime(value, map);
            }

            var copy = new List<TElement>(value.Count);
            if (_elementKept)
            {
                copy.AddRange(value);
                return copy;
            }

            for (var i = 0; i < value.Count; i++)
            {
                copy.Add(_element.Copy(value[i], map));
            }

            return copy;
        }
    }

    /// <summary>
    /// Another generic list class (a collection deriving from a list, say): a new one made with the count as its
    /// capacity, each element copied as what it is. Data files never make these; copies of objects that code filled
    /// still come out right.
    /// </summary>
    private sealed class OtherList<T> : ValueCopier<T?>
        where T : class, IList
    {
        private readonly Func<int, T> _create;

        public OtherList()
        {
            var capacity = Expression.Parameter(typeof(int), "capacity");
            var constructor = typeof(T).GetConstructor([typeof(int)]);
            _create = constructor is null
                ? _ => throw new MissingMethodException($"{typeof(T).FullName} has no constructor taking a capacity, so it cannot be copied.")
                : Expression.Lambda<Func<int, T>>(Expression.New(constructor, capacity), capacity).Compile();
        }

        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map)
        {
            if (value is null)
            {
                return null;
            }

            if (value.GetType() != typeof(T))
            {
                return (T?)CopyRuntime(value, map);
            }

            var copy = _create(value.Count);
            foreach (var item in value)
            {
                copy.Add(CopyRuntime(item, map));
            }

            return copy;
        }
    }

    /// <summary>A nullable value: none stays none, a value is copied as its underlying type.</summary>
    private sealed class NullableOf<T> : ValueCopier<T?>
        where T : struct
    {
        private readonly ValueCopier<T> _value;

        public NullableOf(ValueCopier<T> value) => _value = value;

        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map)
            => value.HasValue ? _value.Copy(value.GetValueOrDefault(), map) : null;
    }

    /// <summary>
    /// A serializable struct: a zeroed value with its designer-data fields copied (fields that are not designer
    /// data are not carried over).
    /// </summary>
    private sealed class Struct<T> : ValueCopier<T>
        where T : struct
    {
        private Func<T, Dictionary<EngineObject, EngineObject>, T>? _copy;

        public override T Copy(T value, Dictionary<EngineObject, EngineObject> map) => _copy!(value, map);

        internal override void Build()
        {
            var source = Expression.Parameter(typeof(T), "source");
            var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
            var copy = Expression.Variable(typeof(T), "copy");
            var body = new List<Expression> { Expression.Assign(copy, Expression.Default(typeof(T))) };
            AddFieldCopies(body, typeof(T), source, copy, map);
            body.Add(copy);
            _copy = Expression.Lambda<Func<T, Dictionary<EngineObject, EngineObject>, T>>(Expression.Block([copy], body), source, map).Compile();
        }
    }

    /// <summary>
    /// A serializable class: a new instance by its parameterless constructor (so fields that are not designer data
    /// keep their code defaults) with its designer-data fields copied. An instance of a derived class copies as
    /// what it is.
    /// </summary>
    private sealed class Plain<T> : ValueCopier<T?>
        where T : class
    {
        private FieldsCopier<T>? _fields;

        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map)
        {
            if (value is null)
            {
                return null;
            }

            if (value.GetType() != typeof(T))
            {
                return (T?)CopyRuntime(value, map);
            }

            var fields = _fields!;
            var copy = fields.CreateTyped();
            fields.CopyTyped(value, copy, map);
            return copy;
        }

        internal override void Build() => _fields = (FieldsCopier<T>)FieldsOf(typeof(T));
    }

    /// <summary>A value held through a type that says nothing of how to copy it: copied as what it is at run time.</summary>
    private sealed class AsRuntimeType<T> : ValueCopier<T?>
        where T : class
    {
        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map) => (T?)CopyRuntime(value, map);
    }

    /// <summary>A multi-dimensional array, which designer data cannot hold: copying one is a programming error.</summary>
    private sealed class Unsupported<T> : ValueCopier<T?>
        where T : class
    {
        public override T? Copy(T? value, Dictionary<EngineObject, EngineObject> map)
            => value is null ? null : throw new NotSupportedException($"A value of {typeof(T).FullName} cannot be copied: designer data holds one-dimensional arrays only.");
    }
}
