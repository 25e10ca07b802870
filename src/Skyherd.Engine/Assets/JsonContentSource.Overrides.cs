using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// A placement's "overrides": field values for components of the copy it makes, read with the placing file's other
/// fields (after the copy took the template's values) so that they win and their references resolve in that file.
/// </summary>
public sealed partial class JsonContentSource
{
    /// <summary>
    /// Finds the component each entry of <paramref name="overrides"/> names on <paramref name="copy"/> and queues
    /// the entry's fields for it. Structural errors are located at the placement (<paramref name="path"/>); errors
    /// in a field value, read later, at the overridden component ("Herd/Bessie/Head:CowBrain").
    /// </summary>
    private static void ReadOverrides(ContentReadContext context, SceneObject copy, JsonElement overrides, string path, List<PendingFields> fields)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            throw context.Error($"'overrides' must be an array, got {ContentReadContext.Describe(overrides)}");
        }

        var index = 0;
        foreach (var item in overrides.EnumerateArray())
        {
            context.ObjectPath = path;
            var entry = "overrides[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            index++;
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw context.Error($"'{entry}' must be an object, got {ContentReadContext.Describe(item)}");
            }

            string? typeName = null;
            string? objectPath = null;
            JsonElement? values = null;
            foreach (var property in Properties(context, item))
            {
                switch (property.Name)
                {
                    case "type": typeName = ReadText(context, property.Value, "type"); break;
                    case "object": objectPath = ReadText(context, property.Value, "object"); break;
                    case "fields": values = property.Value; break;
                    default:
                        throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' of '{entry}' (expected 'type', 'object', 'fields')");
                }
            }

            if (typeName is null)
            {
                throw context.Error($"'{entry}' needs a 'type' (the component type to override)");
            }

            if (values is not { } fieldValues)
            {
                throw context.Error($"'{entry}' needs 'fields'");
            }

            var type = context.ResolveType(typeName, typeof(Component), "component type");
            var target = copy;
            if (objectPath is not null)
            {
                target = copy.Transform.Find(objectPath)?.SceneObject
                    ?? throw context.Error($"'{entry}': object '{objectPath}' does not resolve: the placed '{copy.Name}' has no object at that path");
            }

            var component = target.GetComponent(type)
                ?? throw context.Error(objectPath is null
                    ? $"'{entry}': the placed '{copy.Name}' has no {type.Name} component"
                    : $"'{entry}': object '{objectPath}' of the placed '{copy.Name}' has no {type.Name} component");
            fields.Add(new PendingFields(component, fieldValues, PathBelow(path, copy, target) + ":" + type.Name));
        }
    }

    /// <summary>The object path of <paramref name="target"/>, a descendant of <paramref name="copy"/> (or itself) at <paramref name="path"/>.</summary>
    private static string PathBelow(string path, SceneObject copy, SceneObject target)
    {
        if (ReferenceEquals(target, copy))
        {
            return path;
        }

        // Built from the names met on the way up, so "Body//Beam" or "Body/" read as the object they found.
        var names = new List<string>();
        for (var t = target.Transform; !ReferenceEquals(t, copy.Transform); t = t.Parent!)
        {
            names.Add(t.Name);
        }

        var builder = new StringBuilder(path);
        for (var i = names.Count - 1; i >= 0; i--)
        {
            builder.Append('/').Append(names[i]);
        }

        return builder.ToString();
    }
}
