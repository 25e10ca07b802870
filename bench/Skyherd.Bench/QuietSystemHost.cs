using Kestrix.Systems;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// A headless engine holding one framework system, initialised, with content that has only the debug settings
/// (framework messages off, so the measured calls format no log lines). Deletes its content folder on dispose.
/// </summary>
public sealed class QuietSystemHost : IDisposable
{
    private readonly string _contentRoot;
    private readonly HeadlessHost _host;

    private QuietSystemHost(string contentRoot, HeadlessHost host)
    {
        _contentRoot = contentRoot;
        _host = host;
    }

    /// <summary>Starts the engine, adds a <typeparamref name="T"/> and runs frames until its initialisation is done.</summary>
    public static QuietSystemHost Start<T>(out T system)
        where T : KestrixSystem<T>, new()
    {
        var contentRoot = Path.Combine(Path.GetTempPath(), "skyherd-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "Resources", "Settings"));
        File.WriteAllText(
            Path.Combine(contentRoot, "Resources", "Settings", "DebugSettings.json"),
            """{ "type": "Kestrix.Systems.Debugging.DebugSettings", "fields": { "enableKestrixMessages": false } }""");

        var host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot });
        system = new SceneObject("Kestrix").AddComponent<T>();
        var initialization = system.InitializeAsync();
        if (!host.RunUntil(() => initialization.IsCompleted, 10) || !initialization.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException($"{typeof(T).Name} did not initialise.", initialization.Exception);
        }

        return new QuietSystemHost(contentRoot, host);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_contentRoot, recursive: true);
    }
}
