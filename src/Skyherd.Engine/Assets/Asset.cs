namespace Skyherd.Engine.Assets;

/// <summary>
/// Base of designer-authored data assets (settings and the like): plain objects whose designer-data fields are
/// read from a JSON file of the resources folder. One instance per file per engine, shared by every reference.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>
    /// Checks the fields once the file has been read: null when they are usable, else what is wrong, naming the
    /// field; the read then fails with that message located in the file. The base accepts everything.
    /// </summary>
    protected internal virtual string? Validate() => null;
}
