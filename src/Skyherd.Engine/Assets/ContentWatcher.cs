using System.Diagnostics;
using Skyherd.Engine.Flow;
using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Assets;

/// <summary>
/// Live designer data: watches the content folder and, on the main thread, reads every designer file that changed
/// again once it has been left alone for a moment (editors write in steps).
/// <list type="bullet">
/// <item>A settings asset takes the new values in place; whoever holds it sees them at once.</item>
/// <item>A template gets a new root, which takes the old one's place everywhere (the content and the live objects),
/// so the next copy made is a copy of the new template; copies made before stay as they are.</item>
/// <item>A scene that is loaded, or a flow graph one of its graphs runs, is loaded again; so is the scene of a level
/// whose template changed (the level's owner decides, on <see cref="GameEngine.ContentReloaded"/>).</item>
/// <item>A file that cannot be read keeps the old data: the error is logged and shown over the game (see
/// <see cref="GameEngine.Notices"/>) until the file reads again, and the game goes on.</item>
/// </list>
/// Polling allocates nothing while no file changed.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How long a file must stay unchanged before it is read again.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(200);

    private const string NoticePrefix = "content:";

    private readonly GameEngine _engine;
    private readonly JsonContentSource _source;
    private readonly FileSystemWatcher? _watcher;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _changed = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<string> _due = [];
    private int _changedCount;
    private int _overflowed;
    private bool _disposed;

    /// <summary>Starts watching <paramref name="source"/>'s folder for <paramref name="engine"/>; with <paramref name="watchFolder"/> false only <see cref="Apply"/> reads files again (tests).</summary>
    public ContentWatcher(GameEngine engine, JsonContentSource source, bool watchFolder = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(source);
        _engine = engine;
        _source = source;
        if (watchFolder && Directory.Exists(source.ContentRoot))
        {
            _watcher = new FileSystemWatcher(source.ContentRoot, "*.json")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            _watcher.Changed += OnFileEvent;
            _watcher.Created += OnFileEvent;
            _watcher.Deleted += OnFileEvent;
            _watcher.Renamed += OnRenamed;
            _watcher.Error += OnWatchError;
            _watcher.EnableRaisingEvents = true;
        }

        engine.FrameStarting += Poll;
    }

    /// <summary>The folder watched.</summary>
    public string ContentRoot => _source.ContentRoot;

    /// <summary>
    /// Reads <paramref name="files"/> (relative to the content folder) again now and applies what changed: the live
    /// objects' references, the notices, the log, <see cref="GameEngine.ContentReloaded"/> and the reload of a scene
    /// on screen whose data changed. Main thread.
    /// </summary>
    public ContentReload Apply(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var report = _source.Reload(files);
        if (report.Replaced.Count > 0)
        {
            RemapLiveObjects(report.Replaced);
        }

        foreach (var file in report.Files)
        {
            _engine.Notices.Clear(NoticePrefix + file);
            Log.Info($"{file}: read again.");
        }

        foreach (var (file, message) in report.Errors)
        {
            Log.Error(message + " (the game goes on with the data it had)");
            _engine.Notices.Set(NoticePrefix + file, message);
        }

        foreach (var file in report.Missing)
        {
            Log.Warning($"{file}: went away; the game keeps what it read from it.");
        }

        _engine.RaiseContentReloaded(report);
        if (!_engine.Scenes.IsLoading && _engine.Scenes.ActiveScene is { } active && ShowsChange(active, report))
        {
            _engine.Scenes.LoadScene(active.Name);
        }

        return report;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.FrameStarting -= Poll;
        _watcher?.Dispose();
    }

    /// <summary>The scene changed, or one of its flow graphs did.</summary>
    private static bool ShowsChange(Scene scene, ContentReload report)
    {
        if (report.Scenes.Contains(scene.Name))
        {
            return true;
        }

        if (report.Flows.Count == 0)
        {
            return false;
        }

        var graphs = new List<FlowGraph>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(graphs, includeInactive: true);
        }

        return graphs.Exists(g => report.Flows.Contains(g.graph));
    }

    private void RemapLiveObjects(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var scene in _engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var component in JsonContentSource.Components(root))
                {
                    if (!component.IsDestroyed)
                    {
                        ReferenceRemap.Apply(component, map);
                    }
                }
            }
        }
    }

    private void Poll()
    {
        if (Volatile.Read(ref _changedCount) == 0 && Volatile.Read(ref _overflowed) == 0)
        {
            return;
        }

        try
        {
            if (Interlocked.Exchange(ref _overflowed, 0) != 0)
            {
                Log.Warning($"Too many changes under {ContentRoot} at once to follow them all; save the file again to have it read.");
            }

            var now = _clock.ElapsedTicks;
            var settle = (long)(SettleTime.TotalSeconds * Stopwatch.Frequency);
            _due.Clear();
            lock (_gate)
            {
                foreach (var (file, at) in _changed)
                {
                    if (now - at >= settle)
                    {
                        _due.Add(file);
                    }
                }

                foreach (var file in _due)
                {
                    _changed.Remove(file);
                }

                _changedCount = _changed.Count;
            }

            if (_due.Count > 0)
            {
                _due.Sort(StringComparer.Ordinal);
                Apply(_due);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Reading changed designer data failed");
        }
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void OnRenamed(object sender, RenamedEventArgs e)
    {
        Note(e.OldFullPath);
        Note(e.FullPath);
    }

    private void OnWatchError(object sender, ErrorEventArgs e) => Interlocked.Exchange(ref _overflowed, 1);

    /// <summary>Called on the watcher's threads: only notes the file and when.</summary>
    private void Note(string fullPath)
    {
        if (!fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        var relative = Path.GetRelativePath(ContentRoot, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        lock (_gate)
        {
            _changed[relative] = _clock.ElapsedTicks;
            _changedCount = _changed.Count;
        }
    }
}
