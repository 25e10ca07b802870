namespace Skyherd.Engine.Animation;

/// <summary>
/// A designer-drawn curve: keys in increasing time order joined by cubic Hermite segments. Between two keys the
/// curve passes through both and leaves the first with its out tangent and arrives at the second with its in
/// tangent; before the first key and after the last it holds their values. Data files write
/// <c>{ "keys": [ ... ] }</c> (see <see cref="AnimationCurveKey"/>); the reader rejects keys out of time order
/// and values that are not finite, naming the file and field.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>The keys, in non-decreasing time order. An empty curve evaluates to 0 everywhere.</summary>
    public AnimationCurveKey[] keys = [];

    public AnimationCurve()
    {
    }

    /// <summary>A curve through <paramref name="keys"/>, sorted here by time (equal times keep their order).</summary>
    public AnimationCurve(params AnimationCurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = (AnimationCurveKey[])keys.Clone();
        SortByTime(this.keys);
    }

    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;

    /// <summary>
    /// The curve's value at <paramref name="time"/>: the first key's value at or before its time, the last key's at
    /// or after its time, the Hermite segment in between. Where two keys share a time the curve jumps there and
    /// takes the later key's value. Allocates nothing; a NaN time gives NaN.
    /// </summary>
    public float Evaluate(float time)
    {
        var count = keys.Length;
        if (count == 0)
        {
            return 0f;
        }

        var first = keys[0];
        if (count == 1 || time <= first.time)
        {
            return first.value;
        }

        var last = keys[count - 1];
        if (time >= last.time)
        {
            return last.value;
        }

        // Binary search for the segment [keys[low], keys[low + 1]] with keys[low].time <= time < keys[low + 1].time.
        var low = 0;
        var high = count - 1;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (keys[middle].time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return Hermite(keys[low], keys[high], time);
    }

    /// <summary>Adds a key at its place in time order (after any key of the same time) and returns its index.</summary>
    public int AddKey(AnimationCurveKey key)
    {
        var index = keys.Length;
        while (index > 0 && keys[index - 1].time > key.time)
        {
            index--;
        }

        var grown = new AnimationCurveKey[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        keys = grown;
        return index;
    }

    private static float Hermite(AnimationCurveKey from, AnimationCurveKey to, float time)
    {
        var span = to.time - from.time;
        if (!(span > 0f))
        {
            return to.value;
        }

        var s = (time - from.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;

        // Tangents are slopes per unit of time: scaled by the segment's length to the unit interval.
        return (h00 * from.value) + (h10 * span * from.outTangent) + (h01 * to.value) + (h11 * span * to.inTangent);
    }

    /// <summary>Stable insertion sort: designer curves hold a handful of keys.</summary>
    private static void SortByTime(AnimationCurveKey[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].time > key.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }
}
