namespace Skyherd.Engine;

/// <summary>
/// The components that receive one per-frame step, grouped in buckets by execution order (ascending) and kept in
/// registration order within a bucket. Destroyed components are skipped and compacted away after the frame.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<int> _orders = [];
    private readonly List<List<Component>> _buckets = [];
    private bool _needsCompaction;

    public int Count { get; private set; }

    public int BucketCount => _buckets.Count;

    public List<Component> Bucket(int index) => _buckets[index];

    public void Add(Component component, int order)
    {
        var index = _orders.BinarySearch(order);
        if (index < 0)
        {
            index = ~index;
            _orders.Insert(index, order);
            _buckets.Insert(index, []);
        }

        _buckets[index].Add(component);
        Count++;
    }

    public void MarkDirty() => _needsCompaction = true;

    /// <summary>Removes destroyed components; runs only when something was destroyed.</summary>
    public void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        var total = 0;
        foreach (var bucket in _buckets)
        {
            bucket.RemoveAll(static c => c.IsDestroyed);
            total += bucket.Count;
        }

        Count = total;
    }
}
