using System.Numerics;

namespace Skyherd.Engine.Rendering;

/// <summary>
/// A flat-shaded triangle list in the engine's left-handed space: every three positions make one triangle,
/// clockwise seen from outside (the front face), each vertex carrying its face's normal and a shade in 0..1
/// that a renderer may use to vary the colour over the surface. Immutable once built, shared between renderers.
/// </summary>
public sealed class MeshData
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly float[] _shades;

    internal MeshData(Vector3[] positions, Vector3[] normals, float[] shades)
    {
        _positions = positions;
        _normals = normals;
        _shades = shades;
    }

    /// <summary>Vertex positions; the length is a multiple of three.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>One unit normal per vertex (its face's).</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>One shade per vertex in 0..1, the same for the three vertices of a face (0 on shapes without variation).</summary>
    public ReadOnlySpan<float> Shades => _shades;

    /// <summary>The number of vertices (three per triangle).</summary>
    public int VertexCount => _positions.Length;
}
