using System.Text.RegularExpressions;
using Kestrix.Miscellaneous;

namespace Kestrix.Systems;

/// <summary>
/// Base of a system's settings asset: the checks that designer-given names in its lists are well formed and unique,
/// and the designer-side save hook. The running game never consults them.
/// </summary>
public abstract partial class KestrixSystemSettings<T> : StaticSettingsAsset<T>
    where T : KestrixSystemSettings<T>
{
    protected bool valueChanged;

    /// <summary>True when the asset was edited and every designer-named list it owns is valid and free of repeats.</summary>
    public abstract bool ValidateAll { get; }

    /// <summary>Marks the settings as edited.</summary>
    public void ValueChanged() => valueChanged = true;

    /// <summary>The designer-side save hook; a derived asset may complete its lists first.</summary>
    public virtual void Save()
    {
    }

    /// <summary>
    /// True when every element's name is valid: not null, not blank, an ASCII letter followed by ASCII letters and
    /// digits only (the whole name: a trailing line break does not pass). True for an empty list.
    /// </summary>
    public static bool ValidateStringsBase<TElement>(IReadOnlyList<TElement> list, Func<TElement, string?> getName)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(getName);
        var valid = true;
        foreach (var element in list)
        {
            var name = getName(element);
            if (string.IsNullOrWhiteSpace(name) || !NamePattern().IsMatch(name))
            {
                valid = false;
            }
        }

        return valid;
    }

    /// <summary>True when no two elements have equal names (ordinal, case-sensitive; two null names are equal).</summary>
    public static bool ValidateDuplicateBase<TElement>(IReadOnlyList<TElement> list, Func<TElement, string?> getName)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(getName);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenNull = false;
        foreach (var element in list)
        {
            var name = getName(element);
            if (name is null)
            {
                if (seenNull)
                {
                    return false;
                }

                seenNull = true;
            }
            else if (!seen.Add(name))
            {
                return false;
            }
        }

        return true;
    }

    // \z rather than $: "$" would also accept a name that ends in a line break.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
