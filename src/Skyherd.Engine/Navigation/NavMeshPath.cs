using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// The result of a path query: corners on the surface from the start to the end (or to the walkable point nearest
/// to an unreachable end) and a status. Reuse one path object for repeated queries: its buffers grow while it
/// warms up and are kept, so a query allocates nothing afterwards. A path also keeps the strip of triangles it
/// was found through, which lets the next query through the same path object skip the search when its ends
/// stay on that strip.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];
    private int[] _corridor = new int[128];

    /// <summary>The status of the last query; <see cref="NavMeshPathStatus.PathInvalid"/> before any.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>How many corners the path has (0 for an invalid path; otherwise at least 2, start and end).</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corners, world points on the surface, start first.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>The mesh the path was found on, or null.</summary>
    public NavMesh? Mesh { get; internal set; }

    /// <summary>The path's length along the surface: the great-circle arcs between its corners.</summary>
    public float Length
    {
        get
        {
            if (Mesh is null)
            {
                return 0f;
            }

            var length = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                length += Mesh.Distance(_corners[i - 1], _corners[i]);
            }

            return length;
        }
    }

    /// <summary>Corner <paramref name="index"/>.</summary>
    public Vector3 this[int index]
        => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Empties the path: no corners, invalid.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        CorridorCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    // The strip of triangles the corners were found through, start triangle first.
    internal int[] Corridor => _corridor;

    internal int CorridorCount { get; set; }

    /// <summary>The mesh version the corridor belongs to.</summary>
    internal int CorridorVersion { get; set; }

    /// <summary>Queries answered from the corridor since the last full search.</summary>
    internal int CorridorReuses { get; set; }

    /// <summary>The corridor's length in triangles right after its full search.</summary>
    internal int CorridorSearched { get; set; }

    internal void ClearCornersOnly() => CornerCount = 0;

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }

        _corners[CornerCount++] = corner;
    }

    internal void SetCorner(int index, Vector3 corner) => _corners[index] = corner;

    internal void RemoveCorner(int index)
    {
        Array.Copy(_corners, index + 1, _corners, index, CornerCount - index - 1);
        CornerCount--;
    }

    internal void InsertCorner(int index, Vector3 corner)
    {
        AddCorner(corner);
        Array.Copy(_corners, index, _corners, index + 1, CornerCount - index - 1);
        _corners[index] = corner;
    }

    internal void EnsureCorridor(int count)
    {
        if (_corridor.Length < count)
        {
            Array.Resize(ref _corridor, Math.Max(count, _corridor.Length * 2));
        }
    }
}
