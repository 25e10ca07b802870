using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;

namespace Gameplay.GdPanel.Static;

// The [Serialized] fields are set by the content reader from designer data.
#pragma warning disable CS0649

/// <summary>
/// The design panel: opened, it scans the live objects for marked members (see the scan), builds a row for each,
/// files the rows under category paths and shows one path at a time: its rows grouped by object, the buttons of
/// its direct sub-categories, its last level as the title, and a back button below the root or the close button
/// at the root. One panel exists; it survives scene loads. Opening it pauses nothing.
/// </summary>
public sealed partial class GameDesignPanel : Component
{
    public const string ROOT_CATEGORY_PATH = "Game Design Panel";

    [Serialized]
    private GameDesignPanelSettings? _settings;

    [Serialized]
    private SceneObject? _panel;

    [Serialized]
    private Button? _backButton;

    [Serialized]
    private Button? _closeButton;

    [Serialized]
    private Label? _currentCatalogLabel;

    [Serialized]
    private Transform? _elementsRoot;

    [Serialized]
    private Transform? _categoriesRoot;

    public bool autoSetCanvasScalerResolution = true;

    private static GameDesignPanel? _instance;

    private Dictionary<string, List<SceneObject>> _pathToElement = new(StringComparer.Ordinal);
    private Dictionary<string, SceneObject> _pathToCategory = new(StringComparer.Ordinal);
    private List<GDPanelGroup> _groupsList = [];
    private string? _backPath;

    static GameDesignPanel() => GameEngine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The panel that exists, or null.</summary>
    public static GameDesignPanel? Instance => EngineObject.Exists(_instance) ? _instance : null;

    /// <summary>True while the visible panel is switched on.</summary>
    public bool IsOpen => EngineObject.Exists(_panel) && _panel.ActiveSelf;

    /// <summary>The path shown last.</summary>
    public string? CurrentPath { get; private set; }

    /// <summary>The path the back button leads to (none until a level below the root was shown).</summary>
    public string? BackPath => _backPath;

    /// <summary>The rows filed under each category path by the last scan, in the order filed.</summary>
    public IReadOnlyDictionary<string, List<SceneObject>> PathToElement => _pathToElement;

    /// <summary>The category button of each path of the last scan.</summary>
    public IReadOnlyDictionary<string, SceneObject> PathToCategory => _pathToCategory;

    /// <summary>The groups the last scan made, in creation order.</summary>
    public IReadOnlyList<GDPanelGroup> Groups => _groupsList;

    public Button? BackButton => _backButton;

    public Button? CloseButton => _closeButton;

    public Label? CurrentCatalogLabel => _currentCatalogLabel;

    /// <summary>Opens the panel: rebuilds the content from the objects as they are now and shows the root.</summary>
    public void ShowPanel()
    {
        Initialize();
        _panel?.SetActive(true);
    }

    /// <summary>Switches the visible panel off (what the shipped close button is bound to is the same).</summary>
    public void HidePanel() => _panel?.SetActive(false);

    /// <summary>Rebuilds the content: new registries, the old rows and buttons removed, a fresh scan, the root shown.</summary>
    public void Initialize()
    {
        _pathToElement = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        _pathToCategory = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        _groupsList = [];
        ClearChildren(_categoriesRoot);
        ClearChildren(_elementsRoot);
        if (_settings is null)
        {
            Log.Error($"GameDesignPanel on '{Name}': the field '_settings' names no GameDesignPanelSettings; the panel stays empty.");
        }
        else
        {
            FindExposeAttribute();
        }

        ShowInformationOnPath(ROOT_CATEGORY_PATH);
    }

    /// <summary>Shows one category path: its rows, its direct sub-categories, the back or close button and the title.</summary>
    public void ShowInformationOnPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CurrentPath = path;
        HideAllElements();
        HideAllCategories();
        ShowElements(path);
        ShowCategories(path);
        HideEmptyGroups();
        SetBackButton(path);
        SetCurrentCatalogName(path);
        RefreshLayouts();
    }

    /// <summary>Goes up one level.</summary>
    public void ClickBackButton()
    {
        if (_backPath is not null)
        {
            ShowInformationOnPath(_backPath);
        }
    }

    public void HideAllElements()
    {
        foreach (var list in _pathToElement.Values)
        {
            foreach (var element in list)
            {
                SetActive(element, false);
            }
        }
    }

    public void HideAllCategories()
    {
        foreach (var category in _pathToCategory.Values)
        {
            SetActive(category, false);
        }
    }

    public void ShowElements(string path)
    {
        if (_pathToElement.TryGetValue(path, out var list))
        {
            foreach (var element in list)
            {
                SetActive(element, true);
            }
        }
    }

    /// <summary>Shows the buttons of the direct sub-categories of <paramref name="path"/>, only when the path has a button of its own.</summary>
    public void ShowCategories(string path)
    {
        if (!_pathToCategory.ContainsKey(path))
        {
            return;
        }

        var levels = GetLevelsPath(path);
        foreach (var (candidate, button) in _pathToCategory)
        {
            var candidateLevels = GetLevelsPath(candidate);
            if (candidateLevels.Length != levels.Length + 1)
            {
                continue;
            }

            var below = true;
            for (var i = 0; i < levels.Length && below; i++)
            {
                below = string.Equals(levels[i], candidateLevels[i], StringComparison.Ordinal);
            }

            if (below)
            {
                SetActive(button, true);
            }
        }
    }

    /// <summary>A group is shown exactly when one of its rows is.</summary>
    public void HideEmptyGroups()
    {
        foreach (var group in _groupsList)
        {
            if (!EngineObject.Exists(group))
            {
                continue;
            }

            var anyShown = false;
            var children = group.Transform.Children;
            for (var i = 0; i < children.Count && !anyShown; i++)
            {
                var child = children[i].SceneObject;
                anyShown = child.ActiveSelf && child.GetComponent<GDPanelElement>() is not null;
            }

            group.SceneObject.SetActive(anyShown);
        }
    }

    public void SetBackButton(string path)
    {
        var levels = GetLevelsPath(path);
        if (levels.Length <= 1)
        {
            SetActive(_backButton?.SceneObject, false);
            SetActive(_closeButton?.SceneObject, true);
            return;
        }

        SetActive(_backButton?.SceneObject, true);
        SetActive(_closeButton?.SceneObject, false);
        _backPath = string.Join("/", levels, 0, levels.Length - 1);
    }

    public void SetCurrentCatalogName(string path)
    {
        if (EngineObject.Exists(_currentCatalogLabel))
        {
            var levels = GetLevelsPath(path);
            _currentCatalogLabel.richText = false;
            _currentCatalogLabel.Text = levels[^1];
        }
    }

    /// <summary>Lays the containers out now, so that they have their final sizes in this frame.</summary>
    public void RefreshLayouts() => GetComponentInParent<Canvas>()?.Layout();

    protected override void OnCreate()
    {
        if (EngineObject.Exists(_instance))
        {
            DestroyImmediate(SceneObject);
            return;
        }

        _instance = this;
        Scenes.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        if (_backButton is not null)
        {
            _backButton.OnClick += ClickBackButton;
        }

        if (autoSetCanvasScalerResolution && GetComponent<Canvas>() is { } canvas)
        {
            // The panel is laid out 1:1 in the device's pixels.
            canvas.referenceWidth = Screen.Width;
            canvas.referenceHeight = Screen.Height;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>
    /// Removes the rows and buttons of the last opening. They are destroyed at the end of the frame; switching them
    /// off first keeps them out of this frame's picture and layout, so the old and the new content never show together.
    /// </summary>
    private static void ClearChildren(Transform? root)
    {
        if (root is null)
        {
            return;
        }

        foreach (var child in root.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            Destroy(child.SceneObject);
        }
    }

    private static void SetActive(SceneObject? sceneObject, bool active)
    {
        if (EngineObject.Exists(sceneObject))
        {
            sceneObject.SetActive(active);
        }
    }
}
