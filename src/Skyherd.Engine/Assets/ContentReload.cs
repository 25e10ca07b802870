namespace Skyherd.Engine.Assets;

/// <summary>
/// What reading changed designer files again did (<see cref="JsonContentSource.Reload"/>): the files read, the
/// files that could not be read (their old data stays), and what now holds new data.
/// </summary>
public sealed class ContentReload
{
    /// <summary>The files read again without a fault, relative to the content folder ("Templates/Cow.json").</summary>
    public List<string> Files { get; } = [];

    /// <summary>The files that could not be read, with the located error; what was read from them before stays.</summary>
    public Dictionary<string, string> Errors { get; } = new(StringComparer.Ordinal);

    /// <summary>Scenes whose template is new: loading one from now on builds the new content.</summary>
    public List<string> Scenes { get; } = [];

    /// <summary>
    /// Templates read anew: the ones whose file changed, and those that place a copy of one of them. Their new
    /// roots have taken the old ones' place in every reference the content and the live objects hold.
    /// </summary>
    public List<string> Templates { get; } = [];

    /// <summary>Assets whose instance took the new values in place.</summary>
    public List<string> Assets { get; } = [];

    /// <summary>Flow graphs read anew: graphs started from now on use them.</summary>
    public List<string> Flows { get; } = [];

    /// <summary>Files that went away: nothing is forgotten, the game keeps what it read from them.</summary>
    public List<string> Missing { get; } = [];

    /// <summary>Each object of a replaced template (roots, their objects, transforms and components) and its replacement.</summary>
    public Dictionary<EngineObject, EngineObject> Replaced { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when the template <paramref name="root"/> (an old root) was replaced.</summary>
    public bool Replaces(EngineObject? root) => root is not null && Replaced.ContainsKey(root);

    /// <summary>True when nothing was read and nothing failed.</summary>
    public bool IsEmpty => Files.Count == 0 && Errors.Count == 0 && Missing.Count == 0;
}
