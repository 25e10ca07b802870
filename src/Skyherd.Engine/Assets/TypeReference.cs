using System.Diagnostics.CodeAnalysis;

namespace Skyherd.Engine.Assets;

/// <summary>
/// A designer-set choice of class: <typeparamref name="TBase"/> itself or a concrete class derived from it, or
/// none. Data files write it as the class's full name ("Kestrix.Systems.Progress.XP"; a class without a namespace
/// is its bare name) or null / "" for none; the reader accepts nothing else and never creates an object of the
/// named class. An immutable value: copies of objects that hold one (templates, instantiated objects) keep the
/// same choice. <c>default</c> is none; a holder that wants another default sets it in its constructor.
/// </summary>
[Serializable]
public readonly struct TypeReference<TBase> : IEquatable<TypeReference<TBase>>
    where TBase : class
{
    private readonly Type? _type;

    /// <summary>A reference to <paramref name="type"/>, or none when it is null.</summary>
    /// <exception cref="ArgumentException">
    /// <paramref name="type"/> is neither <typeparamref name="TBase"/> nor a concrete class derived from it.
    /// </exception>
    public TypeReference(Type? type)
    {
        if (type is not null && !TypeReferenceReader.CanHold(typeof(TBase), type))
        {
            throw new ArgumentException(
                $"{type.FullName} cannot be chosen for a type reference of {typeof(TBase).FullName}: it must be that class or a concrete class derived from it.",
                nameof(type));
        }

        _type = type;
    }

    /// <summary>The reference that holds no class.</summary>
    public static TypeReference<TBase> None => default;

    /// <summary>The chosen class, or null for none.</summary>
    public Type? Type => _type;

    /// <summary>True when a class is chosen.</summary>
    [MemberNotNullWhen(true, nameof(Type))]
    public bool HasType => _type is not null;

    /// <summary>A reference to <typeparamref name="T"/>.</summary>
    public static TypeReference<TBase> Of<T>()
        where T : TBase => new(typeof(T));

    public static bool operator ==(TypeReference<TBase> left, TypeReference<TBase> right) => left.Equals(right);

    public static bool operator !=(TypeReference<TBase> left, TypeReference<TBase> right) => !left.Equals(right);

    /// <summary>True when both hold the same class, or both none.</summary>
    public bool Equals(TypeReference<TBase> other) => _type == other._type;

    public override bool Equals(object? obj) => obj is TypeReference<TBase> other && Equals(other);

    public override int GetHashCode() => _type?.GetHashCode() ?? 0;

    /// <summary>The chosen class's full name, or "(None)".</summary>
    public override string ToString() => _type?.FullName ?? "(None)";
}
