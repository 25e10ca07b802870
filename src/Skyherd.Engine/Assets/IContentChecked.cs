namespace Skyherd.Engine.Assets;

/// <summary>
/// An asset that checks its own values once its file has been read, for what the value kinds alone cannot say
/// (an amount that must not be negative, a list entry that must be set). The check runs after every field of the
/// file is read and before the asset is handed to anyone; it reports a problem by throwing
/// <see cref="ContentReadContext.FieldError"/>, so the error names the file, the asset and the field.
/// </summary>
public interface IContentChecked
{
    /// <summary>Throws <c>context.FieldError(...)</c> for the first value that is not acceptable; returns otherwise.</summary>
    void CheckContent(ContentReadContext context);
}
