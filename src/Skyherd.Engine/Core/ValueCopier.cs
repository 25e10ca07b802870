namespace Skyherd.Engine;

/// <summary>
/// Copies the designer-data values of one type as a copy of an object needs them: references to engine objects go
/// through the copy's map (source → copy), arrays, lists and serializable plain values are made afresh, and
/// everything else is the value itself. One copier per type, made on first use by <see cref="ValueCopiers"/>;
/// copying runs compiled code, with no reflection and no boxing.
/// </summary>
internal abstract class ValueCopier
{
    /// <summary>
    /// Copies <paramref name="value"/>, whose runtime type is this copier's type (boxed when it is a value type).
    /// A value that copies as itself comes back as the same object, box included.
    /// </summary>
    public abstract object? CopyBoxed(object value, Dictionary<EngineObject, EngineObject> map);

    /// <summary>True when every value copies as itself, so that a field of this type is simply assigned.</summary>
    public virtual bool IsKept => false;

    /// <summary>Readies parts that refer to other copiers; runs once, before the copier is first used.</summary>
    internal virtual void Build()
    {
    }
}

/// <summary>A copier of values declared as <typeparamref name="T"/>.</summary>
internal abstract class ValueCopier<T> : ValueCopier
{
    /// <summary>The copy of <paramref name="value"/> for the copy whose map is <paramref name="map"/>.</summary>
    public abstract T Copy(T value, Dictionary<EngineObject, EngineObject> map);

    public override object? CopyBoxed(object value, Dictionary<EngineObject, EngineObject> map) => Copy((T)value, map);
}
