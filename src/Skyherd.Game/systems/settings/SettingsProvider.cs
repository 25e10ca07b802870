using Skyherd.Engine;

namespace Kestrix.Systems.Settings;

/// <summary>A registered component of the systems' family: the first one created is the provider.</summary>
public sealed class SettingsProvider : Component
{
    public static SettingsProvider? instance;

    static SettingsProvider() => GameEngine.RegisterStaticReset(static () => instance = null);

    protected override void OnCreate()
    {
        if (!EngineObject.Exists(instance))
        {
            instance = this;
            return;
        }

        // A later provider is neither registered nor destroyed: it only survives scene loads.
        Scenes.DontDestroyOnLoad(SceneObject);
    }
}
