using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;

namespace Skyherd.Bench;

/// <summary>
/// The shipped game booted in the headless host to its first level, filled by the spawner, then held still (time
/// scale 0: no physics steps, no timers, the beam takes nothing) so that every frame afterwards is the same and a
/// spawn can be measured against it.
/// </summary>
public sealed class SpawnWorld : IDisposable
{
    /// <summary>The templates the game ships and spawns.</summary>
    public static readonly string[] Templates = ["Cow", "Sheep", "Pig", "Farmer", "Tree", "Rock", "Barn", "Rocket", "Satellite", "Saucer"];

    private readonly HeadlessHost _host;
    private readonly SceneObject _shelf;

    public SpawnWorld()
    {
        // Content names game types, which the reader finds among loaded assemblies: load the game's now.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Spawner).TypeHandle);
        _host = new HeadlessHost(new EngineOptions { ContentRoot = FindContent(), Seed = 1 });
        _host.LoadScene("Loading");
        if (!_host.RunUntil(() => _host.Engine.Scenes.ActiveScene?.Name == "Game" && Scenes.FindFirst<Spawner>() is { IsFilled: true }, 1200))
        {
            throw new InvalidOperationException("The game did not reach a filled level: " + string.Join(" | ", _host.Capture.Messages(Skyherd.Engine.Logging.LogLevel.Error)));
        }

        Time.TimeScale = 0f;
        _host.Step(3);

        // An inactive parent: copies made under it are built but never created, which isolates the copier.
        _shelf = new SceneObject("Shelf");
        _shelf.SetActive(false);
    }

    public GameEngine Engine => _host.Engine;

    /// <summary>
    /// Readies the level for copies of <paramref name="templateName"/>: the saucer is a single instance, so the
    /// level's own saucer goes first and each copy becomes the instance (a second one would destroy itself).
    /// </summary>
    public void MakeRoomFor(string templateName)
    {
        if (templateName == "Saucer" && PlayerInstance.Instance is { } saucer)
        {
            EngineObject.DestroyImmediate(saucer.SceneObject);
            _host.Step(2);
        }
    }

    /// <summary>A template by name, loaded (and so read) once.</summary>
    public static SceneObject Template(string name)
        => Resources.LoadTemplate(name) ?? throw new InvalidOperationException($"There is no template {name}.");

    /// <summary>Copies the template under an inactive parent: the copy only, no lifecycle step.</summary>
    public SceneObject CopyOnly(SceneObject template) => EngineObject.Instantiate(template, _shelf.Transform);

    /// <summary>A live copy at the origin, as the spawner makes one; its creation steps run before this returns.</summary>
    public static SceneObject Spawn(SceneObject template)
        => EngineObject.Instantiate(template, System.Numerics.Vector3.Zero, template.Transform.LocalRotation);

    /// <summary>One frame of the held level, or with <paramref name="running"/> one frame of 1/60 s at normal speed.</summary>
    public void Frame(bool running = false)
    {
        Time.TimeScale = running ? 1f : 0f;
        _host.Step();
        Time.TimeScale = 0f;
    }

    public int ErrorCount => _host.Capture.Messages(Skyherd.Engine.Logging.LogLevel.Error).Count;

    public void Dispose() => _host.Dispose();

    /// <summary>The content beside the executable, else the repository's content folder above it.</summary>
    internal static string FindContent()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Templates")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content folder with Templates/ beside or above " + AppContext.BaseDirectory);
    }
}
