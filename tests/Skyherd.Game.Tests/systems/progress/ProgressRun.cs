using Kestrix.Systems.Debugging;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.Progress;
using Kestrix.Systems.Resources;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Storage;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Progress;

/// <summary>
/// The resources, the bus and the progress system initialised alone in a headless engine over the shipped content,
/// with stored preferences in a folder of its own, and every notification of experience and level recorded in
/// order: "xp resource 25", "xp 25", "XPChanged", "level resource 1", "level 1", "ProgressLevelChanged".
/// </summary>
public sealed class ProgressRun : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyherd-progress-" + Guid.NewGuid().ToString("N"));

    public ProgressRun(bool useXp = true, bool openLevels = true, bool clearXp = false, params int[] thresholds)
    {
        Folders = UserFolders.Under(_root);
        Host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped, Folders = Folders });
        DebugSettings.Instance!.enableKestrixMessages = false;
        Settings = ProgressSettings.Instance!;
        Settings.UseXP = useXp;
        Settings.OpenLevelsWithXP = openLevels;
        Settings.ClearXPAfterEachLevel = clearXp;
        Settings.levelSettings = [.. thresholds.Select(t => new ProgressLevelSetting { XpRequired = t })];

        var kestrix = new SceneObject("Kestrix");
        var resources = kestrix.AddComponent<ResourcesSystem>();
        var bus = kestrix.AddComponent<GlobalEventsSystem>();
        System = kestrix.AddComponent<ProgressSystem>();
        var started = Task.WhenAll(resources.InitializeAsync(), bus.InitializeAsync());
        Host.RunUntil(() => started.IsCompleted, 20);
        Assert.True(started.IsCompletedSuccessfully, "the resources and the bus did not initialise");

        resources.SubscribeResourceChange<XP>(v => Heard.Add($"xp resource {v}"));
        resources.SubscribeResourceChange<ProgressLevel>(v => Heard.Add($"level resource {v}"));
        System.OnXPChanged += v => Heard.Add($"xp {v}");
        System.OnProgressLevelChanged += v => Heard.Add($"level {v}");
        bus.Subscribe(GlobalEventType.XPChanged, () => Heard.Add("XPChanged"));
        bus.Subscribe(GlobalEventType.ProgressLevelChanged, () => Heard.Add("ProgressLevelChanged"));
        Host.Capture.Clear();
    }

    public HeadlessHost Host { get; }

    public UserFolders Folders { get; }

    public ProgressSettings Settings { get; }

    public ProgressSystem System { get; }

    public List<string> Heard { get; } = [];

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    /// <summary>The heard notifications of the system's own lists only: "xp 25", "level 1".</summary>
    public List<string> SystemLists() => Heard.Where(h => h.StartsWith("xp ", StringComparison.Ordinal) && !h.Contains("resource", StringComparison.Ordinal) || h.StartsWith("level ", StringComparison.Ordinal) && !h.Contains("resource", StringComparison.Ordinal)).ToList();

    /// <summary>The experience and level the preferences file on disk holds now (-1 for a missing key).</summary>
    public (int Xp, int Level) OnDisk()
    {
        var store = new PreferencesStore(Folders.PreferencesFile, static _ => { });
        return (store.GetInt("Resource_XP", -1), store.GetInt("Resource_ProgressLevel", -1));
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
