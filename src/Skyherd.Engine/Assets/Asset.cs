namespace Skyherd.Engine.Assets;

/// <summary>
/// Base of designer-authored data assets (settings and the like): plain objects whose designer-data fields are
/// read from a JSON file of the resources folder. One instance per file per engine, shared by every reference.
/// </summary>
public abstract class Asset : EngineObject
{
}
