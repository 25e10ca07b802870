namespace Skyherd.Engine.Navigation;

/// <summary>What a path query found.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,

    /// <summary>The destination cannot be reached (blocked, or on another island): the path ends at the walkable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: the start is not on the walkable surface, or there is no mesh.</summary>
    PathInvalid,
}
