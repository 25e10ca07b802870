/*
 * Turns the parsed JSON of scene, template and asset files into live instances. Scenes and
 * templates share BuildObject, which recurses through 'children', attaches components and puts
 * their 'fields' aside in one list that ReadPendingFields works off at the end; assets have no
 * tree and read their fields directly. Placing a template in the middle of a file goes through
 * Place, which may have to read another file first. The context's ObjectPath is mutable state that
 * locates errors, so each step sets it before calling anything that can throw.
 */
using System.Numerics;
using System.Text.Json;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Building files: first every object and component of the file (and copies of the templates it places), then
/// every component's fields, so that references inside the file find whatever they name.
/// </summary>
public sealed partial class JsonContentSource
{
    private Scene BuildScene(string name, string file, JsonElement top)
    {
        // Forgets the placements noted for this file earlier; Place notes the current ones as the
        // objects are built.
        _placements.Remove(file);
        var context = new ContentReadContext(this, file, ContentFileKind.Scene);
        var scene = new Scene(name, isTemplate: true);
        context.Scene = scene;
        RequireObject(context, top, "a scene file");
        var fields = new List<PendingFields>();
        var hasObjects = false;
        foreach (var property in Properties(context, top))
        {
            if (property.Name != "objects")
            {
                throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' (a scene file has 'objects')");
            }

            hasObjects = true;

            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                throw context.Error($"'objects' must be an array, got {ContentReadContext.Describe(property.Value)}");
            }

            foreach (var item in property.Value.EnumerateArray())
            {
                // Root objects have no parent and no default name, so an unnamed one that places
                // no template is called "SceneObject".
                BuildObject(context, scene, item, null, string.Empty, null, fields);
            }
        }

        if (!hasObjects)
        {
            throw context.Error("a scene file needs 'objects' (a list, which may be empty)");
        }

        // Must stay after the loop: a field of the first object may refer to an id that only the
        // last object registers.
        ReadPendingFields(context, fields);
        return scene;
    }

    /// <summary>
    /// Builds the root in a template scene of its own, named after the file's last segment unless
    /// the file gives a 'name'. Fields are read last, once the root is registered as pending, so a
    /// component inside can hold a reference to its own template.
    /// </summary>
    private SceneObject BuildTemplate(string name, string file, JsonElement top)
    {
        _placements.Remove(file);
        var context = new ContentReadContext(this, file, ContentFileKind.Template);
        var fields = new List<PendingFields>();
        var root = BuildObject(context, new Scene(name, isTemplate: true), top, null, string.Empty, LastSegment(name), fields);
        context.TemplateRoot = root;

        // From here on the template can be referred to (also by itself), though not placed.
        _pendingTemplates[name] = root;
        ReadPendingFields(context, fields);
        return root;
    }

    /// <summary>
    /// Creates the asset from 'type', then fills it from 'fields'. Both keys are collected before
    /// either is used, because the file may give them in any order and the fields need an instance
    /// to be read onto.
    /// </summary>
    private Asset BuildAsset(string path, string file, JsonElement top)
    {
        var name = LastSegment(path);
        var context = new ContentReadContext(this, file, ContentFileKind.Asset) { ObjectPath = name };
        RequireObject(context, top, "an asset file");
        string? typeName = null;
        JsonElement? fields = null;
        foreach (var property in Properties(context, top))
        {
            switch (property.Name)
            {
                case "type":
                    typeName = property.Value.ValueKind == JsonValueKind.String
                        ? property.Value.GetString()
                        : throw context.Error($"'type' must be a type name, got {ContentReadContext.Describe(property.Value)}");
                    break;
                case "fields":
                    fields = property.Value;
                    break;
                default:
                    throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' (an asset file has 'type' and 'fields')");
            }
        }

        var type = context.ResolveType(typeName, typeof(Asset), "asset type");
        var asset = (Asset)context.Create(type, type.FullName!);
        asset.Name = name;

        // Visible before its fields are read, so that assets referring to each other meet this instance.
        _pendingAssets[path] = asset;
        if (fields is { } values)
        {
            context.ReadFields(asset, values);
        }

        // Runs even when the file has no 'fields', so values left at their defaults are checked
        // too.
        if (asset is IContentChecked checkedAsset)
        {
            checkedAsset.CheckContent(context);
        }

        return asset;
    }

    /// <summary>
    /// Builds one object and, by recursion, everything below it. Component fields are only added to
    /// the fields list, parents before their children; the caller reads them when the whole tree
    /// stands.
    /// </summary>
    private SceneObject BuildObject(ContentReadContext context, Scene scene, JsonElement element, Transform? parent, string parentPath, string? defaultName, List<PendingFields> fields)
    {
        // The object's own name is not known yet, so errors up to the naming step point at the
        // parent.
        context.ObjectPath = parentPath;
        RequireObject(context, element, "an object");
        var keys = new ObjectKeys();
        string? unknownKey = null;
        foreach (var property in Properties(context, element))
        {
            switch (property.Name)
            {
                case "name": keys.Name = property.Value; break;
                case "id": keys.Id = property.Value; break;
                case "active": keys.Active = property.Value; break;
                case "tag": keys.Tag = property.Value; break;
                case "layer": keys.Layer = property.Value; break;
                case "position": keys.Position = property.Value; break;
                case "rotation": keys.Rotation = property.Value; break;
                case "scale": keys.Scale = property.Value; break;
                case "components": keys.Components = property.Value; break;
                case "children": keys.Children = property.Value; break;
                case "template": keys.Template = property.Value; break;
                case "overrides": keys.Overrides = property.Value; break;
                // Only the first unknown key is kept, and it is reported after the name is worked
                // out, so that the error can say which object has it.
                default: unknownKey ??= property.Name; break;
            }
        }

        // An unnamed placement keeps the template's name, except at the top of a template file, which is named
        // after the file. Errors from here on name the object as it will be named.
        var name = (keys.Name is { } nameValue ? ReadText(context, nameValue, "name") : null) ?? defaultName;
        var templateName = keys.Template is { } templateValue ? ReadText(context, templateValue, "template") : null;
        // A provisional path for errors. An unnamed placement of "Animals/Cow" under "Farm" is
        // "Farm/Animals/Cow" here; once the copy exists, the path is rebuilt from its real name,
        // for example "Farm/Cow".
        context.ObjectPath = (parentPath.Length == 0 ? string.Empty : parentPath + "/") + (name ?? templateName ?? "SceneObject");
        if (unknownKey is not null)
        {
            throw context.Error($"unknown key '{unknownKey}' of an object");
        }

        SceneObject sceneObject;
        if (templateName is not null)
        {
            // The tree of a placement comes from its template alone; changes to it go through
            // 'overrides'.
            if (keys.Components is not null || keys.Children is not null)
            {
                throw context.Error("an object placed from a template cannot have its own 'components' or 'children'");
            }

            sceneObject = Place(context, scene, templateName);
            if (name is not null)
            {
                sceneObject.Name = name;
            }
        }
        else
        {
            if (keys.Overrides is not null)
            {
                throw context.Error("'overrides' is for an object placed from a template; give this object's components their fields directly");
            }

            sceneObject = new SceneObject(name ?? "SceneObject", scene);
        }

        if (parent is not null)
        {
            sceneObject.Transform.SetParentWithoutLifecycle(parent);
        }

        // Taken from the finished object, since a placement without a 'name' has only now received
        // one from its template.
        var path = parentPath.Length == 0 ? sceneObject.Name : parentPath + "/" + sceneObject.Name;
        context.ObjectPath = path;
        // On a placement these keys overwrite what the copy brought from its template, and keys
        // that are absent leave the template's values standing.
        ApplyObjectKeys(context, sceneObject, keys);
        if (keys.Overrides is { } overrides)
        {
            ReadOverrides(context, sceneObject, overrides, path, fields);
        }

        if (keys.Components is { } components)
        {
            BuildComponents(context, sceneObject, components, path, fields);
        }

        if (keys.Children is { } children)
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw context.Error($"'children' must be an array, got {ContentReadContext.Describe(children)}");
            }

            foreach (var child in children.EnumerateArray())
            {
                // Children get no default name, and they add to the same fields list, so their
                // fields also wait until the whole file is built.
                BuildObject(context, scene, child, sceneObject.Transform, path, null, fields);
            }
        }

        return sceneObject;
    }

    /// <summary>A copy of a template's root (read first when needed) as a new root of <paramref name="scene"/>.</summary>
    private SceneObject Place(ContentReadContext context, Scene scene, string templateName)
    {
        if (CheckName(templateName, "template name") is { } problem)
        {
            throw context.Error(problem);
        }

        // Comes before the template is read: a template that places itself, directly or through
        // another, would otherwise be read without end.
        ThrowIfInChain(templateName, context);
        // Noted before the lookup, so the placement is on record even when the template turns out
        // to be missing or broken.
        NotePlacement(context.File, templateName);
        var template = FindTemplate(templateName) ?? ReadTemplate(templateName)
            ?? throw context.Error($"template '{templateName}' does not resolve: there is no Templates/{templateName}.json");
        // The template itself stays unchanged; names, keys and overrides are applied to this copy.
        // A new map for each copy keeps two placements of one template apart.
        return ObjectCloner.Clone(template, scene, ObjectCloner.NewMap());
    }

    /// <summary>
    /// Applies the keys that are present and leaves the rest of the object as it is. The casts rely
    /// on ReadField returning a value of the type asked for.
    /// </summary>
    private static void ApplyObjectKeys(ContentReadContext context, SceneObject sceneObject, ObjectKeys keys)
    {
        if (keys.Id is { } id)
        {
            context.RegisterId(ReadText(context, id, "id"), sceneObject);
        }

        if (keys.Active is { } active)
        {
            sceneObject.SetActiveSelfSilently((bool)context.ReadField(active, typeof(bool), "active")!);
        }

        if (keys.Tag is { } tag)
        {
            sceneObject.Tag = ReadText(context, tag, "tag");
        }

        if (keys.Layer is { } layerValue)
        {
            var layer = (int)context.ReadField(layerValue, typeof(int), "layer")!;
            // The cast to uint tests both ends at once: -1 becomes 4294967295 and is refused like
            // 32.
            if ((uint)layer > 31)
            {
                throw context.Error($"layer {layer} is out of range: a layer is 0..31");
            }

            sceneObject.Layer = layer;
        }

        if (keys.Position is { } position)
        {
            sceneObject.Transform.LocalPosition = (Vector3)context.ReadField(position, typeof(Vector3), "position")!;
        }

        if (keys.Rotation is { } rotation)
        {
            sceneObject.Transform.LocalRotation = (Quaternion)context.ReadField(rotation, typeof(Quaternion), "rotation")!;
        }

        if (keys.Scale is { } scale)
        {
            sceneObject.Transform.LocalScale = (Vector3)context.ReadField(scale, typeof(Vector3), "scale")!;
        }
    }

    /// <summary>
    /// Creates and attaches components in file order. Ids are registered at once but fields are put
    /// aside, which lets a component refer to one that comes later in the file.
    /// </summary>
    private static void BuildComponents(ContentReadContext context, SceneObject sceneObject, JsonElement components, string path, List<PendingFields> fields)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            throw context.Error($"'components' must be an array, got {ContentReadContext.Describe(components)}");
        }

        foreach (var item in components.EnumerateArray())
        {
            // The previous component left its own location here, so the path goes back to the
            // object before the next item is checked.
            context.ObjectPath = path;
            RequireObject(context, item, "a component");
            string? typeName = null;
            JsonElement? enabled = null;
            JsonElement? id = null;
            JsonElement? values = null;
            foreach (var property in Properties(context, item))
            {
                switch (property.Name)
                {
                    case "type": typeName = ReadText(context, property.Value, "type"); break;
                    case "enabled": enabled = property.Value; break;
                    case "id": id = property.Value; break;
                    case "fields": values = property.Value; break;
                    default:
                        throw context.Error($"unknown key '{ContentReadContext.Cut(property.Name)}' of a component (expected 'type', 'enabled', 'id', 'fields')");
                }
            }

            var type = context.ResolveType(typeName, typeof(Component), "component type");
            // From here errors name the component too, as in "Farm/Cow:Health".
            context.ObjectPath = path + ":" + type.Name;
            var component = (Component)context.Create(type, type.FullName!);
            sceneObject.AttachComponent(component);
            if (enabled is { } enabledValue)
            {
                component.Enabled = (bool)context.ReadField(enabledValue, typeof(bool), "enabled")!;
            }

            if (id is { } idValue)
            {
                context.RegisterId(ReadText(context, idValue, "id"), component);
            }

            if (values is { } fieldValues)
            {
                // The location is stored with the fields, because the context will have moved on
                // to other objects by the time they are read.
                fields.Add(new PendingFields(component, fieldValues, context.ObjectPath));
            }
        }
    }

    /// <summary>
    /// Second pass over the file: needs every object built and every id registered. Each entry's
    /// location is put back first, so an error names the component it belongs to.
    /// </summary>
    private static void ReadPendingFields(ContentReadContext context, List<PendingFields> pending)
    {
        foreach (var entry in pending)
        {
            context.ObjectPath = entry.Location;
            context.ReadFields(entry.Component, entry.Fields);
        }
    }

    /// <summary>
    /// JSON null is refused like a number would be, so "name": null is an error and not a way to
    /// leave an object unnamed.
    /// </summary>
    private static string ReadText(ContentReadContext context, JsonElement value, string key)
        => value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw context.Error($"'{key}' must be a string, got {ContentReadContext.Describe(value)}");

    /// <summary>
    /// Has to run before Properties, since enumerating an element that is not a JSON object throws
    /// an exception without file or path.
    /// </summary>
    private static void RequireObject(ContentReadContext context, JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw context.Error($"expected {what} (a JSON object), got {ContentReadContext.Describe(element)}");
        }
    }

    /// <summary>The properties of a JSON object, refusing a key given twice (the parser keeps both).</summary>
    private static List<JsonProperty> Properties(ContentReadContext context, JsonElement element)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // Without this check the later value would silently win in the callers' switches. The
            // comparison is case-sensitive, so "Name" beside "name" is not a repeat; it ends up as
            // an unknown key.
            if (!seen.Add(property.Name))
            {
                throw context.Error($"key '{ContentReadContext.Cut(property.Name)}' is given twice");
            }

            list.Add(property);
        }

        return list;
    }

    /// <summary>
    /// "Animals/Cow" gives "Cow". Without a slash LastIndexOf returns -1, the start becomes 0 and
    /// the whole path is returned.
    /// </summary>
    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A component and the fields still to be read onto it. The JsonElement points into its parsed
    /// document, so entries must be worked off before that document is disposed.
    /// </summary>
    private readonly record struct PendingFields(Component Component, JsonElement Fields, string Location);

    /// <summary>
    /// The raw values of an object's keys, gathered before any is applied so that their order in
    /// the file does not matter. Null means the key is absent; a key given as JSON null is a
    /// present element and goes on to its reader.
    /// </summary>
    private struct ObjectKeys
    {
        public JsonElement? Name;
        public JsonElement? Id;
        public JsonElement? Active;
        public JsonElement? Tag;
        public JsonElement? Layer;
        public JsonElement? Position;
        public JsonElement? Rotation;
        public JsonElement? Scale;
        public JsonElement? Components;
        public JsonElement? Children;
        public JsonElement? Template;
        public JsonElement? Overrides;
    }
}
