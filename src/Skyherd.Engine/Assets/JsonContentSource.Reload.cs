using Skyherd.Engine.Flow;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Reading changed files again while the game runs. A settings asset keeps its instance and takes the new values;
/// a template gets a new root, which takes the old root's place in every reference the content holds (templates
/// that place a copy of it are read again too, since their copy is out of date); a scene or a flow graph is read
/// anew for its next load. A file that cannot be read leaves everything as it was.
/// </summary>
public sealed partial class JsonContentSource
{
    // Which templates each file placed a copy of, by file ("Templates/Level1.json" -> { "Cow", "Planet" }).
    private readonly Dictionary<string, HashSet<string>> _placements = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads <paramref name="files"/> (relative to the content folder, "Templates/Cow.json") again; files outside
    /// the designer folders (Scenes, Templates, Resources, Flow) are ignored. See the class remarks for what each
    /// kind does. Main thread only, between frames or inside one; never throws for a file's content.
    /// </summary>
    public ContentReload Reload(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var report = new ContentReload();
        var assets = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var given in files.Distinct(StringComparer.Ordinal))
        {
            var file = given.Replace('\\', '/');
            if (!TrySplit(file, out var folder, out var name))
            {
                continue;
            }

            if (!File.Exists(Path.Combine(ContentRoot, file)))
            {
                report.Missing.Add(file);
                continue;
            }

            try
            {
                switch (folder)
                {
                    case "Scenes":
                        ReloadScene(name, report);
                        break;
                    case "Templates":
                        ReloadTemplate(name, report);
                        break;
                    case "Resources":
                        ReloadAsset(name, report, assets);
                        break;
                    default:
                        FlowGraphLoader.Reload(this, name);
                        report.Flows.Add(name);
                        break;
                }

                report.Files.Add(file);
            }
            catch (ContentException exception)
            {
                report.Errors[file] = exception.Message;
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // A check or a constructor of the file's types failed: still that file's fault, named as such.
                report.Errors[file] = $"{file}: {exception.GetType().Name}: {Logging.LogText.Cut(exception.Message)}";
            }
        }

        ReadDependents(report);
        foreach (var (from, to) in report.Replaced)
        {
            assets[from] = to;
        }

        RemapCached(assets);
        return report;
    }

    /// <summary>Every object, transform and component of the cached templates and scenes, and the cached assets.</summary>
    internal IEnumerable<object> CachedDesignerObjects()
    {
        foreach (var asset in _assets.Values)
        {
            yield return asset;
        }

        foreach (var root in _templates.Values)
        {
            foreach (var component in Components(root))
            {
                yield return component;
            }
        }

        foreach (var scene in _scenes.Values)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var component in Components(root))
                {
                    yield return component;
                }
            }
        }
    }

    /// <summary>Every component of <paramref name="root"/>'s hierarchy, active or not.</summary>
    internal static IEnumerable<Component> Components(SceneObject root)
    {
        foreach (var component in root.Components)
        {
            yield return component;
        }

        foreach (var child in root.Transform.Children)
        {
            foreach (var component in Components(child.SceneObject))
            {
                yield return component;
            }
        }
    }

    private void NotePlacement(string file, string template)
    {
        if (!_placements.TryGetValue(file, out var placed))
        {
            placed = new HashSet<string>(StringComparer.Ordinal);
            _placements[file] = placed;
        }

        placed.Add(template);
    }

    private void ReloadScene(string name, ContentReload report)
    {
        var file = "Scenes/" + name + ".json";
        using var document = Open(file) ?? throw new ContentException($"{file}: went away while it was read again");
        var scene = Read(() => BuildScene(name, file, document.RootElement));
        _scenes[name] = scene;
        report.Scenes.Add(name);
    }

    private void ReloadTemplate(string name, ContentReload report)
    {
        if (!_templates.TryGetValue(name, out var old))
        {
            // Nothing holds it yet: reading it checks it, and the first user gets this.
            LoadTemplate(name);
            return;
        }

        // The old root stays cached until the new one is read in full; a fault keeps it.
        _templates.Remove(name);
        SceneObject? fresh = null;
        try
        {
            fresh = ReadTemplate(name);
        }
        finally
        {
            if (fresh is null)
            {
                _templates[name] = old;
            }
        }

        if (fresh is null)
        {
            throw new ContentException($"Templates/{name}.json: went away while it was read again");
        }

        MapStructure(old, fresh, report.Replaced);
        report.Templates.Add(name);
    }

    private void ReloadAsset(string path, ContentReload report, Dictionary<EngineObject, EngineObject> assets)
    {
        if (!_assets.TryGetValue(path, out var old))
        {
            LoadAsset(path);
            return;
        }

        _assets.Remove(path);
        Asset? fresh;
        try
        {
            fresh = ReadAsset(path);
        }
        finally
        {
            // Whoever holds the asset keeps holding it: the instance stays, the values move into it.
            _assets[path] = old;
        }

        if (fresh is null)
        {
            throw new ContentException($"Resources/{path}.json: went away while it was read again");
        }

        if (fresh.GetType() != old.GetType())
        {
            throw new ContentException($"Resources/{path}.json: the asset's type changed from {old.GetType().FullName} to {fresh.GetType().FullName}; the running game keeps the old one (restart to use the new type)");
        }

        var map = ObjectCloner.NewMap();
        map[fresh] = old;
        ValueCopiers.FieldsOf(old.GetType()).Copy(fresh, old, map);
        assets[fresh] = old;
        report.Assets.Add(path);
    }

    /// <summary>Reads again the cached templates and scenes that place a copy of a template read anew, until none is left.</summary>
    private void ReadDependents(ContentReload report)
    {
        var queue = new Queue<string>(report.Templates);
        var seen = new HashSet<string>(report.Templates, StringComparer.Ordinal);
        while (queue.TryDequeue(out var changed))
        {
            foreach (var (file, placed) in _placements.ToArray())
            {
                if (!placed.Contains(changed) || report.Errors.ContainsKey(file) || !TrySplit(file, out var folder, out var name))
                {
                    continue;
                }

                try
                {
                    if (folder == "Templates" && _templates.ContainsKey(name) && seen.Add(name))
                    {
                        ReloadTemplate(name, report);
                        queue.Enqueue(name);
                    }
                    else if (folder == "Scenes" && _scenes.ContainsKey(name) && !report.Scenes.Contains(name))
                    {
                        ReloadScene(name, report);
                    }
                }
                catch (ContentException exception)
                {
                    report.Errors[file] = exception.Message;
                }
            }
        }
    }

    private void RemapCached(Dictionary<EngineObject, EngineObject> map)
    {
        if (map.Count == 0)
        {
            return;
        }

        foreach (var item in CachedDesignerObjects())
        {
            ReferenceRemap.Apply(item, map);
        }
    }

    /// <summary>Pairs each object of the old template with its counterpart in the new one: children by name, components by type.</summary>
    private static void MapStructure(SceneObject old, SceneObject fresh, Dictionary<EngineObject, EngineObject> map)
    {
        map[old] = fresh;
        map[old.Transform] = fresh.Transform;
        var seenTypes = new Dictionary<Type, int>();
        foreach (var component in old.Components)
        {
            var type = component.GetType();
            seenTypes.TryGetValue(type, out var occurrence);
            seenTypes[type] = occurrence + 1;
            if (Nth(fresh.Components, c => c.GetType() == type, occurrence) is { } match)
            {
                map[component] = match;
            }
        }

        var seenNames = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in old.Transform.Children)
        {
            var childName = child.Name;
            seenNames.TryGetValue(childName, out var occurrence);
            seenNames[childName] = occurrence + 1;
            if (Nth(fresh.Transform.Children, t => string.Equals(t.Name, childName, StringComparison.Ordinal), occurrence) is { } match)
            {
                MapStructure(child.SceneObject, match.SceneObject, map);
            }
        }
    }

    private static T? Nth<T>(IReadOnlyList<T> items, Func<T, bool> match, int n)
        where T : class
    {
        foreach (var item in items)
        {
            if (match(item) && n-- == 0)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Splits "Templates/GdPanel/Int.json" into its designer folder and content name; false for other files.</summary>
    private static bool TrySplit(string file, out string folder, out string name)
    {
        folder = name = string.Empty;
        var slash = file.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || file.Length <= slash + 1 + ".json".Length)
        {
            return false;
        }

        folder = file[..slash];
        name = file[(slash + 1)..^".json".Length];
        return folder is "Scenes" or "Templates" or "Resources" or "Flow" && CheckName(name, "content name") is null;
    }
}
