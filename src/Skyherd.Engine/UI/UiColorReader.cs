/*
 * Turns a JSON value of designer data into a boxed UiColor for the content reader. Registration
 * runs at module load, so no caller has to invoke it; Read then picks a path by the JSON kind and
 * reports unsupported shapes through the context's error.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.UI;

/// <summary>Reads <see cref="UiColor"/> fields of designer data: a hex string or an array of four channels.</summary>
internal static class UiColorReader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register() => ContentValueReaders.Register(static type => type == typeof(UiColor), Read);

    private static object Read(JsonElement element, Type type, ContentReadContext context)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            // The '#' is optional and six digits mean opaque: "#FF8000" gives about (1, 0.502, 0,
            // 1).
            return UiColor.TryParseHex(element.GetString(), out var color)
                ? color
                : throw context.Error($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {ContentReadContext.Quote(element)}");
        }

        if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() is 3 or 4)
        {
            // Alpha is preset to 1, so a three-element array stays opaque: [1, 0.5, 0] becomes (1,
            // 0.5, 0, 1).
            Span<float> channels = [0f, 0f, 0f, 1f];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number)
                {
                    throw context.Error($"colour channel {i} must be a number 0..1, got {ContentReadContext.Quote(item)}");
                }

                // The length check above keeps the index within the four slots.
                channels[i++] = item.GetSingle();
            }

            return new UiColor(channels[0], channels[1], channels[2], channels[3]);
        }

        // Reached by other JSON kinds, null included, and by arrays of the wrong length, such as
        // [1, 0].
        throw context.Error($"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]), got {ContentReadContext.Quote(element)}");
    }
}
