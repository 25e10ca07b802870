using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Reads one designer-data value of <paramref name="type"/> from <paramref name="element"/>. Report a bad value by
/// throwing <see cref="ContentReadContext.Error(string)"/>, which carries the file, object path and field; read
/// nested values and references through <paramref name="context"/> so their errors are located too.
/// </summary>
/// <returns>A value assignable to <paramref name="type"/> (null only for reference and nullable types).</returns>
public delegate object? ContentValueReader(JsonElement element, Type type, ContentReadContext context);
