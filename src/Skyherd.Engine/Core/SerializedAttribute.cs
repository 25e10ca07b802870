namespace Skyherd.Engine;

/// <summary>
/// Marks a non-public field as designer data: scene and template files set it and copies of an object carry it.
/// Public instance fields are designer data without a marker (unless marked <see cref="NonSerializedAttribute"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SerializedAttribute : Attribute
{
}
