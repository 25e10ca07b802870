/*
 * Turns JSON into curve and key objects through two callbacks that are handed to the content
 * readers when the module is initialized. Each callback picks a path by the kind of JSON element,
 * fills its value through the read context and then validates the result. Checks on a single key's
 * numbers sit in the key callback, while the order between keys can only be checked once the curve
 * is filled.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Animation;

/// <summary>
/// Reads <see cref="AnimationCurve"/> and <see cref="AnimationCurveKey"/> values of designer data: keys as objects
/// or short number arrays, a curve as <c>{ "keys": [...] }</c> or as the bare key array, checked for time order
/// and finite numbers.
/// </summary>
internal static class AnimationCurveReader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register()
    {
        ContentValueReaders.Register(static type => type == typeof(AnimationCurveKey), ReadKey);
        ContentValueReaders.Register(static type => type == typeof(AnimationCurve), ReadCurve);
    }

    private static object ReadKey(JsonElement element, Type type, ContentReadContext context)
    {
        AnimationCurveKey key;
        if (element.ValueKind == JsonValueKind.Array)
        {
            // Checked before the loop, since a longer array would run past the four slots of the
            // buffer.
            var length = element.GetArrayLength();
            if (length != 2 && length != 4)
            {
                throw context.Error($"expected a key as [time, value] or [time, value, inTangent, outTangent], got {length} numbers");
            }

            // Slots not written stay 0, so [0.5, 2] becomes time 0.5, value 2 and both tangents 0.
            var numbers = new float[4];
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                numbers[index] = (float)context.ReadItem(item, typeof(float), index)!;
                index++;
            }

            key = new AnimationCurveKey(numbers[0], numbers[1], numbers[2], numbers[3]);
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            // The key is a struct, so it is boxed once and read back from that same box; passing a
            // struct variable would fill a temporary copy and lose the values.
            object boxed = default(AnimationCurveKey);
            context.ReadFields(boxed, element);
            key = (AnimationCurveKey)boxed;
        }
        else
        {
            throw context.Error("expected a key as an object { \"time\", \"value\", \"inTangent\", \"outTangent\" } or a number array");
        }

        // A NaN time must stop here, because comparisons with NaN are false and the order check on
        // the curve would let it through.
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value) || !float.IsFinite(key.inTangent) || !float.IsFinite(key.outTangent))
        {
            throw context.Error($"the key {key} holds a number that is not finite");
        }

        return key;
    }

    private static object? ReadCurve(JsonElement element, Type type, ContentReadContext context)
    {
        var curve = new AnimationCurve();
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Array:
                curve.keys = (AnimationCurveKey[])context.ReadField(element, typeof(AnimationCurveKey[]), "keys")!;
                break;
            case JsonValueKind.Object:
                context.ReadFields(curve, element);
                break;
            default:
                throw context.Error("expected a curve as { \"keys\": [ ... ] } or an array of keys");
        }

        var keys = curve.keys;
        // Evaluate's binary search relies on this order, and assigning the keys directly skips the
        // constructor's sort. Equal times pass: 0, 1, 1, 2 is accepted, while 0, 2, 1 throws at
        // key 2.
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].time < keys[i - 1].time)
            {
                throw context.Error($"the keys must be in time order: key {i} (time {keys[i].time}) comes after a key of time {keys[i - 1].time}");
            }
        }

        return curve;
    }
}
