/*
 * Hooks Read into the content readers when the module initializes; Read then matches a trigger's
 * JSON string against the enum's names first and registered extensions second.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Flow;

/// <summary>Reads <see cref="FlowTriggerKind"/> fields: the engine's names and those of registered extensions.</summary>
internal static class FlowTriggerKindReader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Registers a value kind of the engine itself with the engine's content reader; it touches no other state.")]
    internal static void Register() => ContentValueReaders.Register(static type => type == typeof(FlowTriggerKind), Read);

    private static object Read(JsonElement element, Type type, ContentReadContext context)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var name = element.GetString()!;
            // TryParse also takes numeric text: "3" would give FlowEvent, so a leading digit is
            // refused. An empty name fails TryParse, so name[0] is not reached.
            if (Enum.TryParse<FlowTriggerKind>(name, ignoreCase: false, out var kind) && Enum.IsDefined(kind) && !char.IsAsciiDigit(name[0]))
            {
                return kind;
            }

            // Extension kinds are not enum members, so they resolve only once registered.
            if (FlowTriggerExtensions.Find(name) is { } extension)
            {
                return extension.Kind;
            }
        }

        // Non-string values, a JSON number included, also end here.
        throw context.Error($"unknown trigger {ContentReadContext.Quote(element)} (known: {FlowTriggerExtensions.KnownNames()})");
    }
}
