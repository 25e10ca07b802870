using Kestrix.Systems.Debugging;
using Skyherd.Engine;
using Skyherd.Engine.Logging;

namespace Kestrix.Systems;

/// <summary>
/// Base of the framework systems: one registered instance per system type, kept alive across scene loads, a
/// second copy refused, and the awaitable initialisation the initialization sequence drives in a fixed order.
/// </summary>
public abstract class KestrixSystem<T> : Component
    where T : KestrixSystem<T>
{
    protected static T? _instance;

    static KestrixSystem() => GameEngine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The registered live system, or null; never creates one.</summary>
    public static T? Instance => EngineObject.Exists(_instance) ? _instance : null;

    /// <summary>True when a live system is registered.</summary>
    public static new bool Exists => EngineObject.Exists(_instance);

    /// <summary>
    /// Sets the system up. An override does its own work (which may await frames or background work) and ends by
    /// awaiting this base, whose log line marks the end of the initialisation.
    /// </summary>
    public virtual Task InitializeAsync()
    {
        if (DebugSettings.Required.enableKestrixMessages)
        {
            Log.Info($"[Kestrix] {typeof(T).FullName} - System Initialized...");
        }

        return Task.CompletedTask;
    }

    protected override void OnCreate()
    {
        if (!EngineObject.Exists(_instance))
        {
            if (this is T self)
            {
                _instance = self;
            }

            if (GameEngine.IsPlaying)
            {
                Scenes.DontDestroyOnLoad(SceneObject);
            }

            return;
        }

        if (GameEngine.IsPlaying)
        {
            Log.Warning($"[KestrixSystem] Instance {typeof(T).FullName} already exists. Destroying {SceneObject.Name}...");
            DestroyImmediate(SceneObject);
        }
    }

    /// <summary>Does nothing; the systems do their set-up in <see cref="InitializeAsync"/>.</summary>
    protected override void OnFirstFrame()
    {
    }
}
