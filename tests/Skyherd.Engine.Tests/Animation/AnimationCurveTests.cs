/*
 * Pins down what AnimationCurve returns at, between and outside its keys, and how a curve is read
 * from content JSON. The evaluation tests mostly share the curve from Hump; the file tests go
 * through Read, which writes a template holding a CurveHolder and loads it back. xUnit creates a
 * new instance of the test class for each case, so each has its own content folder, released in
 * Dispose.
 */
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Tests.Assets;

namespace Skyherd.Engine.Tests.Animation;

/// <summary>
/// Read names this type by its full name and sets the field as "curve"; the expected error texts
/// contain both names, so renaming either means changing them too.
/// </summary>
public sealed class CurveHolder : Component
{
    public AnimationCurve? curve;
}

[Collection("Engine")]
public sealed class AnimationCurveTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>A hump over 0..1 (the rockets' kind of arc) followed by a segment of length 2 and a step at t = 3.</summary>
    private static AnimationCurve Hump() => new(
        new AnimationCurveKey(0f, 0f, 0f, 6f),
        new AnimationCurveKey(1f, 0f, -6f, 1f),
        new AnimationCurveKey(3f, 2f, 1f, 0f),
        new AnimationCurveKey(3f, 5f, 0f, 0f));

    /// <summary>
    /// The 2.5 case shows that tangents are scaled by segment length: three quarters along, the
    /// values give 0.84375 × 2 = 1.6875 and the tangents (0.046875 − 0.140625) × 2 = −0.1875,
    /// together 1.5. At 2 the tangent terms cancel, scaled or not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.5f)] // h10 × 6 − h11 × 6 at the middle: (0.125 + 0.125) × 6
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)] // matching unit tangents over a segment of length 2 make a straight line
    [InlineData(2.5f, 1.5f)]
    [InlineData(3f, 5f)] // two keys at one time: the later one holds from there on
    public void The_curve_passes_through_its_keys_and_follows_the_Hermite_segments(float time, float expected)
        => Assert.Equal(expected, Hump().Evaluate(time), 5);

    [Theory]
    [InlineData(0f, true, 6f)]
    [InlineData(1f, false, -6f)]
    [InlineData(1f, true, 1f)]
    [InlineData(3f, false, 1f)]
    public void The_slope_leaving_or_arriving_at_a_key_is_its_out_or_in_tangent(float time, bool leaving, float slope)
    {
        var curve = Hump();
        const float h = 1e-3f;
        // Arriving slopes use two points before the key, since at t = 3 Evaluate already returns
        // the later key's 5 and the step would swamp the slope.
        var measured = leaving
            ? (curve.Evaluate(time + h) - curve.Evaluate(time)) / h
            : (curve.Evaluate(time - (h / 2f)) - curve.Evaluate(time - (3f * h / 2f))) / h;

        // One decimal leaves room for the bend within h: leaving 0 the curve is 6t − 6t², so the
        // measured slope is about 5.994, not 6.
        Assert.Equal(slope, measured, 1);
    }

    /// <summary>
    /// Carrying on along the first key's tangent would give 6 × −100 = −600 at −100; the end value
    /// must come back exactly, even for infinities.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(-0.001f, 0f)]
    [InlineData(3.001f, 5f)]
    [InlineData(float.PositiveInfinity, 5f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Outside_the_keys_the_end_values_hold_whatever_the_tangents(float time, float expected)
        => Assert.Equal(expected, Hump().Evaluate(time));

    [Fact]
    public void Empty_and_single_key_curves_are_flat_and_keys_are_kept_in_time_order()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(4f, new AnimationCurve(new AnimationCurveKey(2f, 4f, 10f, 10f)).Evaluate(-7f));

        var curve = new AnimationCurve(new AnimationCurveKey(1f, 1f), new AnimationCurveKey(0f, 0f));
        // AddKey returns the index where the key landed: 0.5 goes between 0 and 1, which the
        // constructor has already put in order.
        Assert.Equal(1, curve.AddKey(new AnimationCurveKey(0.5f, 9f)));
        Assert.Equal([0f, 0.5f, 1f], curve.keys.Select(k => k.time));
        Assert.Equal(9f, curve.Evaluate(0.5f));
    }

    [Fact]
    public void A_file_gives_keys_as_objects_or_short_arrays()
    {
        var curve = Read("""{ "keys": [ { "time": 0, "value": 0, "outTangent": 6 }, [1, 0, -6, 0], [2, 3] ] }""");

        // Left-out tangents count as 0, in the object form and in the two-number array alike.
        Assert.Equal(
            [new AnimationCurveKey(0f, 0f, 0f, 6f), new AnimationCurveKey(1f, 0f, -6f, 0f), new AnimationCurveKey(2f, 3f)],
            curve!.keys);
        Assert.Equal(1.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(curve.keys, Read("""[ [0, 0, 0, 6], [1, 0, -6, 0], [2, 3] ]""")!.keys);
        Assert.Null(Read("null"));
    }

    /// <summary>
    /// Unlike the constructor, which sorts its keys, a file with keys out of order is refused. The
    /// "slope" row matches only the start of the field path, leaving open what follows the index.
    /// </summary>
    [Theory]
    [InlineData("""{ "keys": [ [1, 0], [0, 1] ] }""", "field 'curve': the keys must be in time order: key 1 (time 0) comes after a key of time 1")]
    [InlineData("""{ "keys": [ [0, 1, 2] ] }""", "field 'curve.keys[0]': expected a key as [time, value] or [time, value, inTangent, outTangent], got 3 numbers")]
    [InlineData("""{ "keys": [ { "time": 0, "slope": 1 } ] }""", "field 'curve.keys[0]")]
    [InlineData("7", "field 'curve': expected a curve")]
    public void A_bad_curve_in_a_file_is_an_error_naming_file_object_and_field(string json, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Read(json));

        Assert.StartsWith("Templates/Holder.json: Holder:CurveHolder: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The argument is pasted in unquoted as the field's value, so it must be a JSON fragment; each
    /// call overwrites the same template before loading it.
    /// </summary>
    private AnimationCurve? Read(string json)
    {
        _content.Write("Templates/Holder.json", $$"""{ "components": [ { "type": "{{typeof(CurveHolder).FullName}}", "fields": { "curve": {{json}} } } ] }""");
        return _content.Source().LoadTemplate("Holder")!.GetComponent<CurveHolder>()!.curve;
    }
}
