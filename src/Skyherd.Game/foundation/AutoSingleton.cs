using Skyherd.Engine;
using Skyherd.Engine.Logging;

namespace Kestrix.Miscellaneous;

/// <summary>
/// A component that creates its own scene object the first time <see cref="Instance"/> is asked for. A copy
/// placed in a scene by a designer does not register itself; a copy created while an instance is live writes a
/// warning and destroys its object.
/// </summary>
public abstract class AutoSingleton<T> : Component
    where T : AutoSingleton<T>
{
    protected static T? _instance;

    static AutoSingleton() => GameEngine.RegisterStaticReset(static () => _instance = null);

    /// <summary>The live instance; created (on an object named after the type's full name, surviving scene loads) when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.Exists(_instance))
            {
                return _instance;
            }

            var host = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            Scenes.DontDestroyOnLoad(host);
            var created = (T)host.AddComponent(typeof(T));
            _instance = created;
            created.Initialize();
            return created;
        }
    }

    /// <summary>True when a live instance is registered; never creates one.</summary>
    public static new bool Exists => EngineObject.Exists(_instance);

    /// <summary>Called once, right after <see cref="Instance"/> created the instance.</summary>
    public abstract void Initialize();

    protected override void OnCreate()
    {
        if (EngineObject.Exists(_instance))
        {
            Log.Warning($"[Singleton] Instance {typeof(T).FullName} already exists. Destroying {SceneObject.Name}...");
            DestroyImmediate(SceneObject);
        }
    }
}
