using Skyherd.Engine.Audio;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Input;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Storage;
using Skyherd.Engine.Tasks;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine;

/// <summary>
/// One running engine: the loop, the loaded scenes, routines, tasks, tweens, time, randomness, stored preferences
/// and content. Hosts create it, drive <see cref="Frame"/> and shut it down; components reach it through the
/// static facades (<see cref="Time"/>, <see cref="Scenes"/>...). Only one engine is current at a time.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static GameEngine? _current;
    private static readonly List<Action> StaticResets = [];
    private readonly SynchronizationContext? _previousContext;
    private readonly Dictionary<EngineObject, EngineObject> _copyMap = ObjectCloner.NewMap();
    private Scene _staging = new("staging", isTemplate: true);
    private bool _copying;
    private string? _scratchData;

    public GameEngine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Time = new EngineTime(options.FixedDeltaTime);
        Random = new GameRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadContext();
        Tweens = new TweenRunner();
        Input = new InputState(this);
        Audio = new AudioEngine(options.MaxFrameDelta);
        Content = options.Content;
        Physics = options.EnablePhysics ? new Skyherd.Engine.Physics.PhysicsWorld() : null;
        WaitForBackgroundWork = options.DeterministicBackground;
        Folders = options.Folders;
        Preferences = Folders is null ? PreferencesStore.InMemory() : new PreferencesStore(Folders.PreferencesFile, Log.Warning);

        foreach (var reset in StaticResets.ToArray())
        {
            reset();
        }

        _current = this;
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>The engine that is running, or null.</summary>
    public static GameEngine? Current => _current;

    public EngineOptions Options { get; }

    public EngineTime Time { get; }

    public GameRandom Random { get; }

    public SceneManager Scenes { get; }

    public MainThreadContext MainThread { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Messages the host shows over the picture (content that could not be read again, for one).</summary>
    public ScreenNotices Notices { get; } = new();

    /// <summary>Raised after designer files were read again while the game runs (see <see cref="Assets.ContentWatcher"/>).</summary>
    public event Action<Assets.ContentReload>? ContentReloaded;

    /// <summary>Pointer, keys, gamepad stick and screen size, sampled from the host's source when each frame starts.</summary>
    public InputState Input { get; }

    /// <summary>The mixer of the audio sources; hosts add their device as an output.</summary>
    public AudioEngine Audio { get; }

    public IContentSource? Content { get; }

    /// <summary>The run's folders; null when it keeps preferences in memory and its data in a scratch folder.</summary>
    public UserFolders? Folders { get; }

    /// <summary>
    /// The folder for the game's own files: the folders' data folder, or (without folders) a scratch folder made
    /// when first asked for and removed at shutdown. Created when missing.
    /// </summary>
    public string DataFolder
    {
        get
        {
            var folder = Folders?.DataFolder ?? (_scratchData ??= Path.Combine(Path.GetTempPath(), "skyherd-data-" + Guid.NewGuid().ToString("N")));
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>
    /// When true, each frame's pump first waits (bounded) for work sent to a background worker to come back, so
    /// frame counts do not depend on thread timing (headless runs, tests, replays). A window on the real clock
    /// leaves it off and never waits.
    /// </summary>
    public bool WaitForBackgroundWork { get; set; }

    public PreferencesStore Preferences { get; }

    /// <summary>True between construction and shutdown: the application is playing.</summary>
    public bool IsRunning { get; private set; } = true;

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The physics simulation stepped after the components' physics-step calls, when one is installed.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>The running engine; throws when there is none (a component used outside a host).</summary>
    public static GameEngine Require()
        => _current ?? throw new InvalidOperationException("No engine is running: start a host first.");

    /// <summary>
    /// Registers a reset of run state held in statics (registered instances, once-per-run flags). Every engine
    /// runs all registered resets when it starts, so one process can boot the game many times.
    /// </summary>
    public static void RegisterStaticReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (StaticResets)
        {
            StaticResets.Add(reset);
        }
    }

    /// <summary>True when an engine is running (the application is playing, not a designer-time preview).</summary>
    public static bool IsPlaying => _current is { IsRunning: true };

    internal void Destroy(EngineObject? value, bool immediate)
    {
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        if (immediate)
        {
            Lifecycle.DestroyNow(value);
        }
        else
        {
            Lifecycle.RequestDestroy(value);
        }
    }

    internal SceneObject Instantiate(SceneObject original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
        => Instantiate(original, parent, position, rotation, null, out _);

    /// <summary>
    /// Copies <paramref name="original"/>, places and links the copy (running its creation steps when it becomes
    /// active) and returns it, with the copy of <paramref name="component"/> (a component of the copied hierarchy).
    /// </summary>
    internal SceneObject Instantiate(
        SceneObject original,
        Transform? parent,
        System.Numerics.Vector3? position,
        System.Numerics.Quaternion? rotation,
        Component? component,
        out Component? componentCopy)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }

        // The map and the staging scene are kept for the next copy. Only a component constructor that copies an
        // object itself finds them in use; it gets fresh ones.
        var reuse = !_copying;
        var map = reuse ? _copyMap : ObjectCloner.NewMap();
        var staging = reuse ? _staging : new Scene("staging", isTemplate: true);
        _copying = true;
        SceneObject copy;
        try
        {
            copy = ObjectCloner.Clone(original, staging, map);
            componentCopy = component is null ? null : (Component)map[component];
            if (position is { } p)
            {
                copy.Transform.LocalPosition = p;
            }

            if (rotation is { } r)
            {
                copy.Transform.LocalRotation = r;
            }

            if (parent is not null && (position is not null || rotation is not null))
            {
                // The pose given is a world pose; the scale stays the original's local scale. Both are set before
                // linking, so the creation steps that linking runs see the final pose.
                var transform = copy.Transform;
                transform.LocalPosition = parent.InverseTransformPoint(transform.LocalPosition);
                transform.LocalRotation = System.Numerics.Quaternion.Inverse(parent.Rotation) * transform.LocalRotation;
            }

            copy.Transform.MoveRootToScene(parent is null ? Scenes.ActiveSceneForNewObjects() : parent.SceneObject.Scene);
        }
        catch
        {
            // A copy that failed half-way is dropped with its staging.
            if (reuse)
            {
                _staging = new Scene("staging", isTemplate: true);
            }

            throw;
        }
        finally
        {
            map.Clear();
            _copying = !reuse;
        }

        if (parent is null)
        {
            copy.RefreshActiveInHierarchy();
        }
        else
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        return copy;
    }

    /// <summary>
    /// Ends the run: game scenes are destroyed (newest first), then the survivors' scene, then stored preferences
    /// are written, and the calling thread gets back the synchronization context it had before. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }

        Scenes.UnloadAll();
        Tweens.KillAll();
        (Physics as IDisposable)?.Dispose();

        // At quit a failed write gets one more attempt at once (the per-frame save backs off after a failure).
        if (Preferences.IsDirty)
        {
            Preferences.Save();
        }

        IsRunning = false;
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }

        if (_scratchData is not null)
        {
            try
            {
                Directory.Delete(_scratchData, recursive: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A scratch folder in the temporary folder is left to the OS's clean-up.
            }
        }

        // Work posted to a stopped engine would never run: the thread gets back the context it had before.
        if (ReferenceEquals(SynchronizationContext.Current, MainThread))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <inheritdoc />
    public void Dispose() => Shutdown();

    internal void RaiseContentReloaded(Assets.ContentReload report) => ContentReloaded?.Invoke(report);

    internal void SavePreferences()
    {
        try
        {
            Preferences.SaveIfDirty();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored preferences could not be written: {exception.Message}");
        }
    }

}
