namespace Skyherd.Engine.Assets;

/// <summary>
/// Designer data that checks its own values once a file has set them, for what the value kinds alone cannot say
/// (an amount that must not be negative, a list entry that must be set, a name that must resolve within the
/// value). An asset is checked after every field of its file is read, before it is handed to anyone; a component
/// or a serializable value after each set of fields a file reads onto it (a placement's overrides included).
/// A problem is reported by throwing <see cref="ContentReadContext.FieldError"/>, so the error names the file, the
/// object and the field.
/// </summary>
public interface IContentChecked
{
    /// <summary>Throws <c>context.FieldError(...)</c> for the first value that is not acceptable; returns otherwise.</summary>
    void CheckContent(ContentReadContext context);
}
