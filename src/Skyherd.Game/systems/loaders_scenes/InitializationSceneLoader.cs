using System.Collections;
using Skyherd.Engine;
using Skyherd.Engine.Routines;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>In the loading scene: after a short delay, loads the initialization scene next to it.</summary>
public sealed class InitializationSceneLoader : Component
{
    /// <summary>The delay, in seconds, after which loading of the Kestrix initialization scene begins.</summary>
    public float delay = 0.25f;

    protected override void OnCreate() => StartRoutine(LoadAfterDelay());

    private IEnumerator LoadAfterDelay()
    {
        yield return new WaitSeconds(delay);
        Scenes.LoadSceneAsync(ScenesSettings.Required.InitializationScene, LoadSceneMode.Additive, allowActivation: true);
    }
}
