using System.Runtime.InteropServices;

namespace Skyherd.Engine.Physics;

/// <summary>
/// The pairs touching after each step, as a set that remembers the previous step's: pairs touched this step and
/// not last step are enters, pairs of last step not touched this step are exits. A pair touched several times in
/// a step (a body pair through several shape pairs) keeps the touch with the lowest collider ids, so the result
/// does not depend on the order Jitter keeps its contacts in. No allocation once the set has grown.
/// </summary>
internal sealed class PairTracker
{
    private readonly Dictionary<long, Entry> _pairs = [];
    private int _stamp;

    public void BeginStep() => _stamp++;

    public void Touch(in ContactPair pair)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pair.Key, out var existed);
        if (!existed || entry.Stamp != _stamp || ContactPair.Order(pair, entry.Pair) < 0)
        {
            entry.Pair = pair;
        }

        entry.Stamp = _stamp;
    }

    /// <summary>Appends this step's enters and exits, each sorted by key, and forgets the pairs that ended.</summary>
    public void EndStep(List<ContactPair> enters, List<ContactPair> exits)
    {
        foreach (var key in _pairs.Keys)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            if (entry.Stamp != _stamp)
            {
                exits.Add(entry.Pair);

                // Removing while enumerating is allowed for Dictionary and keeps the enumeration valid.
                _pairs.Remove(key);
            }
            else if (!entry.Reported)
            {
                entry.Reported = true;
                enters.Add(entry.Pair);
            }
        }

        CollectionsMarshal.AsSpan(enters).Sort(ContactPair.Order);
        CollectionsMarshal.AsSpan(exits).Sort(ContactPair.Order);
    }

    private struct Entry
    {
        public ContactPair Pair;
        public int Stamp;
        public bool Reported;
    }
}
