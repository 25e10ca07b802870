using Skyherd.Engine;
using Skyherd.Engine.Storage;

/// <summary>Where the analytics calls go: the file-backed service by default, replaceable by hosts and tests.</summary>
public static class Analytics
{
    private static IAnalyticsService? _service;

    static Analytics() => GameEngine.RegisterStaticReset(static () => _service = null);

    /// <summary>The service in use; the file in the persistent data folder unless one was set.</summary>
    public static IAnalyticsService Service
    {
        get => _service ??= new FileAnalyticsService(PersistentData.Path);
        set => _service = value;
    }
}
