using System.Numerics;

namespace Skyherd.Engine.Navigation;

/// <summary>
/// Scratch space of a mesh's searches, sized for every triangle once: per-triangle costs, entry points and parents
/// stamped with a search number (so nothing is cleared between searches), a binary heap with decrease-key, and
/// buffers for queues, portals and corners.
/// </summary>
internal sealed class SearchSpace
{
    private readonly int[] _heap;
    private readonly float[] _keys;
    private int _stamp;

    public SearchSpace(int triangles)
    {
        Queue = new int[triangles];
        Visit = new int[triangles];
        Closed = new int[triangles];
        Cost = new float[triangles];
        Entry = new Vector3[triangles];
        Parent = new int[triangles];
        HeapPosition = new int[triangles];
        _heap = new int[triangles];
        _keys = new float[triangles];
        PortalLeft = new Vector3[triangles + 1];
        PortalRight = new Vector3[triangles + 1];
        CornerPortal = new int[triangles + 2];
        Unmoved = new Vector3[triangles + 2];
        Outward = new Vector3[triangles + 2];
        CornerScale = new float[triangles + 2];
    }

    public int[] Queue { get; }

    /// <summary>Stamped when a triangle is first reached by the current search.</summary>
    public int[] Visit { get; }

    /// <summary>Stamped when a triangle is settled by the current search.</summary>
    public int[] Closed { get; }

    public float[] Cost { get; }

    public Vector3[] Entry { get; }

    public int[] Parent { get; }

    public int[] HeapPosition { get; }

    public Vector3[] PortalLeft { get; }

    public Vector3[] PortalRight { get; }

    /// <summary>For each corner the funnel makes: the portal it came from, +1, negative for a right end.</summary>
    public int[] CornerPortal { get; }

    /// <summary>The funnel's corners before they are moved off the rim.</summary>
    public Vector3[] Unmoved { get; }

    /// <summary>The direction each funnel corner is moved off the rim.</summary>
    public Vector3[] Outward { get; }

    /// <summary>How far each funnel corner is moved now, as a share of the full distance.</summary>
    public float[] CornerScale { get; }

    public int Count { get; private set; }

    /// <summary>A fresh search number; the stamps are cleared once in 2^31 searches.</summary>
    public int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(Visit);
            Array.Clear(Closed);
            _stamp = 0;
        }

        Count = 0;
        return ++_stamp;
    }

    public void Push(int node, float key)
    {
        var i = Count++;
        _heap[i] = node;
        _keys[i] = key;
        HeapPosition[node] = i;
        Up(i);
    }

    /// <summary>Lowers the key of a node in the heap.</summary>
    public void Decrease(int node, float key)
    {
        var i = HeapPosition[node];
        _keys[i] = key;
        Up(i);
    }

    /// <summary>True when the node pushed in this search is still waiting in the heap.</summary>
    public bool InHeap(int node, int stamp) => Visit[node] == stamp && Closed[node] != stamp;

    public int Pop(out float key)
    {
        var node = _heap[0];
        key = _keys[0];
        Count--;
        if (Count > 0)
        {
            _heap[0] = _heap[Count];
            _keys[0] = _keys[Count];
            HeapPosition[_heap[0]] = 0;
            Down(0);
        }

        return node;
    }

    private void Up(int i)
    {
        var node = _heap[i];
        var key = _keys[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_keys[parent] <= key)
            {
                break;
            }

            _heap[i] = _heap[parent];
            _keys[i] = _keys[parent];
            HeapPosition[_heap[i]] = i;
            i = parent;
        }

        _heap[i] = node;
        _keys[i] = key;
        HeapPosition[node] = i;
    }

    private void Down(int i)
    {
        var node = _heap[i];
        var key = _keys[i];
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= Count)
            {
                break;
            }

            if (child + 1 < Count && _keys[child + 1] < _keys[child])
            {
                child++;
            }

            if (_keys[child] >= key)
            {
                break;
            }

            _heap[i] = _heap[child];
            _keys[i] = _keys[child];
            HeapPosition[_heap[i]] = i;
            i = child;
        }

        _heap[i] = node;
        _keys[i] = key;
        HeapPosition[node] = i;
    }
}
