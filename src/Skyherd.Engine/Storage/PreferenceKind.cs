namespace Skyherd.Engine.Storage;

/// <summary>The kinds of value a preference holds.</summary>
internal enum PreferenceKind : byte
{
    Int,
    Float,
    String,
}
