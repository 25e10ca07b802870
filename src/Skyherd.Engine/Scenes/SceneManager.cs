using Skyherd.Engine.Logging;

namespace Skyherd.Engine;

/// <summary>
/// The loaded scenes of one engine, the active scene, and scene loads. Loads take effect at a frame boundary
/// (the end of the frame): synchronous loads at the next one; asynchronous loads are read at the first boundary
/// (progress 0.9) and activate at a later one when activation is allowed, in the order they were begun. A scene
/// loaded in single mode is the active scene before its objects' creation steps run. Objects marked to survive
/// scene loads live in a scene of their own, <see cref="SurvivorsSceneName"/>, listed last.
/// </summary>
public sealed partial class SceneManager
{
    /// <summary>The name of the scene that holds objects marked to survive scene loads.</summary>
    public const string SurvivorsSceneName = "DontDestroyOnLoad";

    private readonly GameEngine _engine;
    private readonly List<Scene> _loaded = [];
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _syncLoads = [];
    private readonly List<SceneLoadOperation> _asyncLoads = [];
    private Scene? _survivors;

    // The snapshot LoadedScenes hands out; dropped whenever _loaded or _survivors changes.
    private SceneList? _loadedView;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>The scene new objects go to and single loads replace.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// Loaded scenes in load order, the survivors' scene last (when it exists). The list read is a snapshot that
    /// later loads leave as it is; reading it allocates nothing until the scenes change.
    /// </summary>
    public SceneList LoadedScenes
    {
        get
        {
            if (_loadedView is null)
            {
                var scenes = new Scene[_loaded.Count + (_survivors is null ? 0 : 1)];
                _loaded.CopyTo(scenes);
                if (_survivors is not null)
                {
                    scenes[^1] = _survivors;
                }

                _loadedView = scenes.Length == 0 ? SceneList.Empty : new SceneList(scenes);
            }

            return _loadedView;
        }
    }

    /// <summary>
    /// Scenes activated so far. A host compares it from frame to frame: a frame that activated a scene may have
    /// spent long building it, and the real clock starts afresh after it.
    /// </summary>
    public long ActivationCount { get; private set; }

    /// <summary>True while a load has been requested and has not activated yet.</summary>
    public bool IsLoading => _syncLoads.Count > 0 || _asyncLoads.Count > 0;

    /// <summary>Registers a scene built in code under <paramref name="name"/>; it takes precedence over content.</summary>
    public void Register(string name, Action<Scene> build) => _codeScenes[name] = build;

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return _survivors is not null && name == SurvivorsSceneName ? _survivors : null;
    }

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene now (tools and tests); it becomes active when none is.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, isTemplate: false) { IsLoaded = true };
        _loaded.Add(scene);
        _loadedView = null;
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
        => _syncLoads.Add(new SceneLoadOperation(name, mode, allowActivation: true));

    /// <summary>Begins an asynchronous load; see the class remarks for its progress and activation.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, bool allowActivation = true)
    {
        var operation = new SceneLoadOperation(name, mode, allowActivation);
        _asyncLoads.Add(operation);
        return operation;
    }

    /// <summary>Unloads a loaded scene now: its objects are destroyed. The survivors' scene cannot be unloaded.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene))
        {
            return;
        }

        _loadedView = null;

        // The scene stops being live before its objects go: whatever their disable and destruction steps make in
        // it (debris, effects) is never created and goes with the rest instead of outliving the scene.
        scene.IsLoaded = false;
        DestroyRoots(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        }
    }

    /// <summary>
    /// Marks a root object to survive scene loads by moving it to the survivors' scene. A child is refused with a
    /// warning: only whole hierarchies survive.
    /// </summary>
    public void DontDestroyOnLoad(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsDestroyed || sceneObject.Scene.IsTemplate)
        {
            return;
        }

        if (sceneObject.Transform.Parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects: '{sceneObject.Name}' has a parent and stays in its scene.");
            return;
        }

        var survivors = SurvivorsScene;
        if (!ReferenceEquals(sceneObject.Scene, survivors))
        {
            sceneObject.Transform.MoveRootToScene(survivors);
        }
    }

    internal Scene SurvivorsScene
    {
        get
        {
            if (_survivors is null)
            {
                _survivors = new Scene(SurvivorsSceneName, isTemplate: false) { IsLoaded = true };
                _loadedView = null;
            }

            return _survivors;
        }
    }

    internal Scene ActiveSceneForNewObjects() => ActiveScene ?? CreateScene("Untitled");

    /// <summary>Runs at the end of every frame: due loads activate, in order.</summary>
    internal void ProcessFrameBoundary()
    {
        // Only the loads requested before this boundary: one requested by a creation step of a scene activated
        // here waits for the next boundary, so that scene runs a frame and a scene loading itself cannot loop.
        for (var pending = _syncLoads.Count; pending > 0; pending--)
        {
            var operation = _syncLoads[0];
            _syncLoads.RemoveAt(0);
            if (Prepare(operation))
            {
                Activate(operation);
            }
        }

        var preparedThisBoundary = false;
        while (_asyncLoads.Count > 0)
        {
            var operation = _asyncLoads[0];
            if (!operation.Prepared)
            {
                if (preparedThisBoundary)
                {
                    break;
                }

                preparedThisBoundary = true;
                if (!Prepare(operation))
                {
                    _asyncLoads.RemoveAt(0);
                    continue;
                }

                break;
            }

            if (!operation.AllowSceneActivation)
            {
                break;
            }

            _asyncLoads.RemoveAt(0);
            Activate(operation);
        }
    }

    private bool Prepare(SceneLoadOperation operation)
    {
        Scene? template = null;
        if (_codeScenes.TryGetValue(operation.SceneName, out var build))
        {
            template = new Scene(operation.SceneName, isTemplate: true);
            try
            {
                build(template);
            }
            catch (Exception exception)
            {
                ErrorPolicy.Report(exception, $"Scene '{operation.SceneName}' cannot be loaded: its build failed");
                Fail(operation);
                return false;
            }
        }
        else
        {
            try
            {
                template = _engine.Content?.LoadScene(operation.SceneName);
            }
            catch (Exception exception) when (exception is ContentException or IOException)
            {
                Log.Error(LogText.Cut(exception.Message, 2000));
                Fail(operation);
                return false;
            }
        }

        if (template is null)
        {
            Log.Error($"Scene '{operation.SceneName}' cannot be loaded: there is no such scene.");
            Fail(operation);
            return false;
        }

        operation.Template = template;
        operation.Prepared = true;
        operation.Progress = SceneLoadOperation.ReadyProgress;
        return true;
    }

    private static void Fail(SceneLoadOperation operation)
    {
        operation.Failed = true;
        operation.IsDone = true;
        operation.RaiseCompleted();
    }

    private void Activate(SceneLoadOperation operation)
    {
        if (operation.Mode == LoadSceneMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                UnloadScene(scene);
            }
        }

        var loaded = new Scene(operation.SceneName, isTemplate: false);
        _loaded.Add(loaded);
        _loadedView = null;
        if (operation.Mode == LoadSceneMode.Single || ActiveScene is null)
        {
            ActiveScene = loaded;
        }

        // Build every root while the scene is not yet live, then start them in one creation pass so that
        // execution order holds across the whole scene.
        ObjectCloner.CloneAll(operation.Template!.RootObjects, loaded, ObjectCloner.NewMap());

        loaded.IsLoaded = true;
        operation.Scene = loaded;
        operation.Progress = 1f;
        operation.IsDone = true;
        ActivationCount++;
        _engine.Lifecycle.OnActivated(SceneObject.ActivateRoots(loaded));
        operation.RaiseCompleted();
    }

    private void DestroyRoots(Scene scene)
    {
        // Objects made during the first pass are not live (the scene no longer is), so the second pass runs no
        // steps and makes nothing new.
        while (scene.RootObjects.Count > 0)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                if (root.IsDestroyed)
                {
                    scene.RemoveRoot(root);
                }
                else
                {
                    _engine.Lifecycle.DestroyNow(root);
                }
            }
        }
    }

    /// <summary>Quit: game scenes first, newest first, then the survivors' scene.</summary>
    internal void UnloadAll()
    {
        _syncLoads.Clear();
        _asyncLoads.Clear();
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            UnloadScene(_loaded[i]);
        }

        if (_survivors is not null)
        {
            _survivors.IsLoaded = false;
            DestroyRoots(_survivors);
            _survivors = null;
            _loadedView = null;
        }

        ActiveScene = null;
    }
}
