namespace Skyherd.Engine.Storage;

/// <summary>One stored preference: an int, a float or a string.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public PreferenceKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    public string? String { get; }

    public static PreferenceValue ForInt(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue ForFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue ForString(string value) => new(PreferenceKind.String, 0, 0f, value);

    // Floats compare bit for bit, so NaN equals itself and -0 differs from 0.
    public bool SameAs(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}
