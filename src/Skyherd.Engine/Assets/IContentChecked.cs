namespace Skyherd.Engine.Assets;

/// <summary>
/// Designer data that checks its own values once a file has set them: a component, an asset or a serializable
/// value whose fields depend on each other or have bounds the reader cannot know. The reader calls
/// <see cref="CheckContent"/> after every set of fields it reads onto the object (a placement's overrides
/// included); throwing <see cref="ContentReadContext.FieldError"/> reports the file, the object and the field.
/// </summary>
public interface IContentChecked
{
    /// <summary>Throws a located error for the first value that is wrong; returns when all are right.</summary>
    void CheckContent(ContentReadContext context);
}
