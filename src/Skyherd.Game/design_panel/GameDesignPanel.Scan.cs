using System.Numerics;
using System.Reflection;
using Gameplay.GdPanel.Attributes;
using Gameplay.GdPanel.UiGdPanel.Categories;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Logging;

namespace Gameplay.GdPanel.Static;

/// <summary>
/// The scan: every live component of the loaded scenes (components on inactive objects are not found), and the
/// settings assets their own fields refer to directly, are searched for fields and methods carrying
/// <see cref="GDPanelExposeAttribute"/>. Each supported field gets a row of its type, each method a button, filed
/// under the marker's path; every ancestor of a used path gets a category button; the rows of one object go into a
/// group headed "name -> class". Members are listed as the type information lists them for the object's own class
/// (so private fields of base classes are not seen).
/// </summary>
public sealed partial class GameDesignPanel
{
    private const BindingFlags ScanMembers = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A marked method found by the scan: its name and the marker's path.</summary>
    public sealed record AttributeInfo(string Name, string Path);

    /// <summary>The levels of a category path: split at every "/", empty levels kept.</summary>
    public static string[] GetLevelsPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Split('/');
    }

    /// <summary>The marked methods of <paramref name="type"/>, in the order the type information lists them, whatever their parameters.</summary>
    public static List<AttributeInfo> GetNameMethodWithAttribute(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return [.. Members.Of(type).Methods];
    }

    /// <summary>The whole scan (run by <see cref="Initialize"/> after the old rows are gone).</summary>
    public void FindExposeAttribute()
    {
        foreach (var origin in CollectOrigins())
        {
            var type = origin.GetType();
            var widgets = FindFieldsWithAttribute(type, origin);
            foreach (var info in GetNameMethodWithAttribute(type))
            {
                var method = CreateMethodElement(info.Name, origin, info.Name);
                if (method is null)
                {
                    continue;
                }

                widgets.Add(method.SceneObject);
                AddGdElement(info.Path, method.SceneObject);
                TryCreateCategory(info.Path);
            }

            if (widgets.Count == 0 || _settings?.GetGroupTemplate is not { } groupTemplate)
            {
                continue;
            }

            var group = Instantiate(groupTemplate, _elementsRoot);
            var className = type.FullName ?? type.Name;
            group.Init(origin.Name + " -> " + className[(className.LastIndexOf('.') + 1)..]);
            _groupsList.Add(group);
            foreach (var widget in widgets)
            {
                widget.Transform.SetParent(group.Transform, worldPositionStays: true);
                widget.Transform.LocalScale = Vector3.One;
            }
        }
    }

    /// <summary>The rows made for the marked fields of <paramref name="obj"/> (static ones included, each bound to this object).</summary>
    public List<SceneObject> FindFieldsWithAttribute(Type type, EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(obj);
        var result = new List<SceneObject>();
        foreach (var (field, marker) in Members.Of(type).Fields)
        {
            var template = _settings?.GetElementTemplate(field.FieldType);
            if (template is null)
            {
                Log.Warning("Не удалось добавить поле " + field.Name + " в ГД панель!");
                continue;
            }

            var value = field.GetValue(field.IsStatic ? null : obj);
            var widget = CreateFieldElement(template, field.Name, value!, obj, field.Name);
            result.Add(widget.SceneObject);
            AddGdElement(marker.Path, widget.SceneObject);
            TryCreateCategory(marker.Path);
        }

        return result;
    }

    /// <summary>A new row from <paramref name="template"/> (at the scene's top level), bound to the field and showing <paramref name="value"/>.</summary>
    public GDPanelElementField CreateFieldElement(GDPanelElementField template, string description, object value, EngineObject origin, string fieldName)
    {
        var widget = Instantiate(template);
        widget.Initialization(description, origin, fieldName);
        widget.SetValue(value);
        return widget;
    }

    /// <summary>A new method row bound to <paramref name="name"/> of <paramref name="origin"/>; null without a method template.</summary>
    public GDPanelElementMethod? CreateMethodElement(string description, EngineObject origin, string name)
    {
        if (_settings?.GetMethodTemplate is not { } template)
        {
            return null;
        }

        var widget = Instantiate(template);
        widget.Initialization(description, origin, name);
        return widget;
    }

    /// <summary>Files <paramref name="element"/> under <paramref name="path"/> and switches it off.</summary>
    public void AddGdElement(string path, SceneObject element)
    {
        if (!_pathToElement.TryGetValue(path, out var list))
        {
            list = [];
            _pathToElement.Add(path, list);
        }

        list.Add(element);
        element.SetActive(false);
    }

    /// <summary>Makes the button of <paramref name="path"/> when it has none, then makes sure its ancestors have theirs.</summary>
    public void TryCreateCategory(string path)
    {
        if (!HasCategory(path))
        {
            var button = CreateCategory(GetLevelsPath(path)[^1], path);
            if (button is not null)
            {
                AddGdCategory(path, button.SceneObject);
                button.OnSelectCategory += ShowInformationOnPath;
            }
        }

        CheckPreviousCategoryPath(path);
    }

    /// <summary>Makes sure the parent path of <paramref name="path"/> has its button (and so on up to the root).</summary>
    public void CheckPreviousCategoryPath(string path)
    {
        var levels = GetLevelsPath(path);
        if (levels.Length <= 1)
        {
            return;
        }

        TryCreateCategory(string.Join("/", levels, 0, levels.Length - 1));
    }

    /// <summary>A new category button under the categories container; null without a category template.</summary>
    public BaseGDPanelCategory? CreateCategory(string description, string path)
    {
        if (_settings?.GetCategoryTemplate is not { } template)
        {
            return null;
        }

        var button = Instantiate(template, _categoriesRoot);
        button.Initialization(description, path);
        return button;
    }

    /// <summary>Registers the button of a new path and switches it off; a path already registered keeps its button.</summary>
    public void AddGdCategory(string path, SceneObject category)
    {
        if (_pathToCategory.TryAdd(path, category))
        {
            category.SetActive(false);
        }
    }

    public bool HasCategory(string path) => _pathToCategory.ContainsKey(path);

    /// <summary>
    /// The live components of the loaded scenes, each followed by the live settings assets its instance fields hold;
    /// every object once, at its first place.
    /// </summary>
    private static List<EngineObject> CollectOrigins()
    {
        var components = new List<Component>();
        Scenes.FindAll(components);
        var collected = new List<EngineObject>();
        foreach (var component in components)
        {
            collected.Add(component);
            foreach (var field in Members.Of(component.GetType()).AssetFields)
            {
                if (field.GetValue(component) is Asset asset && EngineObject.Exists(asset))
                {
                    collected.Add(asset);
                }
            }
        }

        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var result = new List<EngineObject>(collected.Count);
        foreach (var candidate in collected)
        {
            if (EngineObject.Exists(candidate) && seen.Add(candidate))
            {
                result.Add(candidate);
            }
        }

        return result;
    }

    private static GDPanelExposeAttribute? FirstMarker(MemberInfo member)
    {
        var markers = member.GetCustomAttributes(typeof(GDPanelExposeAttribute), inherit: true);
        return markers.Length > 0 ? (GDPanelExposeAttribute)markers[0] : null;
    }

    /// <summary>
    /// What the scan needs of a class, read once per class (types do not change while the game runs, so a second
    /// opening asks the type information nothing again): its marked fields with their first markers, its marked
    /// methods, and its instance fields that can hold a settings asset.
    /// </summary>
    private sealed class Members
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Members> Cache = new();

        private Members(Type type)
        {
            foreach (var field in type.GetFields(ScanMembers))
            {
                if (FirstMarker(field) is { } marker)
                {
                    Fields.Add((field, marker));
                }
            }

            foreach (var method in type.GetMethods(ScanMembers))
            {
                if (FirstMarker(method) is { } marker)
                {
                    Methods.Add(new AttributeInfo(method.Name, marker.Path));
                }
            }

            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (typeof(Asset).IsAssignableFrom(field.FieldType))
                {
                    AssetFields.Add(field);
                }
            }
        }

        public List<(FieldInfo Field, GDPanelExposeAttribute Marker)> Fields { get; } = [];

        public List<AttributeInfo> Methods { get; } = [];

        public List<FieldInfo> AssetFields { get; } = [];

        public static Members Of(Type type) => Cache.GetOrAdd(type, static t => new Members(t));
    }
}
