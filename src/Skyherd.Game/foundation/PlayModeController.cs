using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;

namespace Kestrix.Miscellaneous;

/// <summary>
/// Makes a run that starts directly in a game scene boot through the initialization scene first: when the framework
/// has not booted, it switches every object of the loaded scenes off (before any other creation step of the scene
/// runs), records the forwarding and, with <see cref="GetBackHere"/>, the scene to return to, and loads the
/// initialization scene in its place. After a normal boot it does nothing.
/// </summary>
[ExecutionOrder(-150000)]
public sealed class PlayModeController : Component
{
    /// <summary>Whether, after the initialization, the game goes straight back to this scene.</summary>
    public bool GetBackHere;

    static PlayModeController() => GameEngine.RegisterStaticReset(FinalizeForwarding);

    /// <summary>True while a run is being forwarded through the initialization scene.</summary>
    public static bool IsForwardingToInitialization { get; private set; }

    /// <summary>The scene to return to after the initialization, or null.</summary>
    public static string? GetBackToSceneName { get; private set; }

    /// <summary>The scenes settings the forwarding reads.</summary>
    public ScenesSettings settings => ScenesSettings.Required;

    /// <summary>The scene the run is forwarded to.</summary>
    public SceneField InitializationScene => settings.InitializationScene;

    /// <summary>Clears the record once the start point has taken the scene name over.</summary>
    public static void FinalizeForwarding()
    {
        IsForwardingToInitialization = false;
        GetBackToSceneName = null;
    }

    protected override void OnCreate()
    {
        if (GameStartPoint.IsInitialized)
        {
            return;
        }

        IsForwardingToInitialization = true;
        if (GetBackHere)
        {
            GetBackToSceneName = Scenes.ActiveScene?.Name;
        }

        // Nothing of the game scene may run before the systems exist. The survivors' scene is left alone: objects
        // there are kept for the whole run and would stay switched off after the forwarding.
        foreach (var scene in Scenes.LoadedScenes)
        {
            if (scene.Name == SceneManager.SurvivorsSceneName)
            {
                continue;
            }

            foreach (var root in scene.RootObjects)
            {
                if (root.ActiveSelf)
                {
                    root.SetActive(false);
                }
            }
        }

        Scenes.LoadScene(InitializationScene.SceneName, LoadSceneMode.Single);
    }
}
