/// <summary>Marks a field to be shown read-only in the designer view; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ReadOnlyAttribute : Attribute
{
}
