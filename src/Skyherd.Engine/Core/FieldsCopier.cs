using System.Linq.Expressions;
using System.Reflection;

namespace Skyherd.Engine;

/// <summary>
/// Makes instances of one class and copies its designer-data fields from one instance onto another, through code
/// compiled once for the class (see <see cref="ValueCopiers.FieldsOf"/>): components and serializable plain classes.
/// </summary>
internal abstract class FieldsCopier
{
    /// <summary>A new instance by the parameterless constructor.</summary>
    public abstract object Create();

    /// <summary>Copies the designer-data fields of <paramref name="from"/> onto <paramref name="to"/>, both of this class.</summary>
    public abstract void Copy(object from, object to, Dictionary<EngineObject, EngineObject> map);

    internal abstract void Build(bool publicConstructorOnly);
}

/// <inheritdoc />
internal sealed class FieldsCopier<T> : FieldsCopier
    where T : class
{
    private Func<T>? _create;
    private Action<T, T, Dictionary<EngineObject, EngineObject>>? _copy;

    public T CreateTyped() => _create!();

    public void CopyTyped(T from, T to, Dictionary<EngineObject, EngineObject> map) => _copy!(from, to, map);

    public override object Create() => _create!();

    public override void Copy(object from, object to, Dictionary<EngineObject, EngineObject> map) => _copy!((T)from, (T)to, map);

    internal override void Build(bool publicConstructorOnly)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (publicConstructorOnly ? 0 : BindingFlags.NonPublic);
        var constructor = typeof(T).IsAbstract ? null : typeof(T).GetConstructor(flags, Type.EmptyTypes);
        _create = constructor is null
            ? () => throw new MissingMethodException($"{typeof(T).FullName} has no parameterless constructor, so it cannot be copied.")
            : Expression.Lambda<Func<T>>(Expression.New(constructor)).Compile();

        var from = Expression.Parameter(typeof(T), "from");
        var to = Expression.Parameter(typeof(T), "to");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var body = new List<Expression>();
        ValueCopiers.AddFieldCopies(body, typeof(T), from, to, map);
        body.Add(Expression.Empty());
        _copy = Expression.Lambda<Action<T, T, Dictionary<EngineObject, EngineObject>>>(Expression.Block(body), from, to, map).Compile();
    }
}
