using Skyherd.Engine;
using Skyherd.Engine.Logging;

namespace Kestrix.Miscellaneous;

/// <summary>
/// A component that one scene object carries; the first one created registers itself as the instance of
/// <typeparamref name="T"/>. A later copy writes a warning and destroys its whole object at once.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>Initialise the class automatically on its first frame.</summary>
    public bool AutoInitializeOnStart = true;

    /// <summary>Keep the object alive when another scene is loaded.</summary>
    public bool DontDestroyOnLoad = true;

    protected static T? _instance;

    static Singleton() => GameEngine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The registered live instance, or null. Never creates anything.</summary>
    public static T? Instance => EngineObject.Exists(_instance) ? _instance : null;

    /// <summary>True when a live instance is registered.</summary>
    public static new bool Exists => EngineObject.Exists(_instance);

    /// <summary>Sets the derived class up; called on the first frame when <see cref="AutoInitializeOnStart"/> is on.</summary>
    public abstract void Initialize();

    protected override void OnFirstFrame()
    {
        if (AutoInitializeOnStart)
        {
            Initialize();
        }
    }

    protected override void OnCreate()
    {
        if (!EngineObject.Exists(_instance))
        {
            if (this is T self)
            {
                _instance = self;
            }

            if (DontDestroyOnLoad && GameEngine.IsPlaying)
            {
                Scenes.DontDestroyOnLoad(SceneObject);
            }

            return;
        }

        if (GameEngine.IsPlaying)
        {
            Log.Warning($"[Singleton] Instance {typeof(T).FullName} already exists. Destroying {SceneObject.Name}...");
            DestroyImmediate(SceneObject);
        }
    }
}
