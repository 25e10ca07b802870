using Kestrix.Miscellaneous;
using Skyherd.Engine;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>
/// Begins the load of the first game scene (or of the scene a forwarded run returns to) once the systems are up,
/// holding its activation until the sequence allows it. Acts once per run.
/// </summary>
public sealed class GameStartPoint : Component
{
    public static bool IsInitialized;

    static GameStartPoint() => GameEngine.RegisterStaticReset(static () => IsInitialized = false);

    /// <summary>The scene to return to when the run was forwarded; null otherwise.</summary>
    [NonSerialized]
    public string? GoToSceneName;

    /// <summary>The handle of the first scene's load, or null.</summary>
    public SceneLoadOperation? LoadingSceneOperation { get; private set; }

    public ScenesSettings settings => ScenesSettings.Required;

    public SceneField LoadingScene => settings.LoadingScene;

    public SceneField FirstScene => settings.FirstScene;

    public bool autoStartLoading => settings.autoStartLoading;

    public LoadSceneMode loadFirstSceneMode => settings.loadFirstSceneMode;

    /// <summary>The load's progress (0..0.9 while loading, 0.9 while activation is withheld), or 0 without a load.</summary>
    public float ProgressLoading => LoadingSceneOperation?.Progress ?? 0f;

    /// <summary>Lets the loaded first scene activate; nothing without a load.</summary>
    public void StartScene()
    {
        if (LoadingSceneOperation is not null)
        {
            LoadingSceneOperation.AllowSceneActivation = true;
        }
    }

    protected override void OnCreate()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        if (PlayModeController.IsForwardingToInitialization)
        {
            GoToSceneName = PlayModeController.GetBackToSceneName;
            PlayModeController.FinalizeForwarding();
        }
    }

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(GoToSceneName))
        {
            Scenes.LoadSceneAsync(GoToSceneName, LoadSceneMode.Single, allowActivation: true);
            GoToSceneName = null;
        }
        else if (autoStartLoading)
        {
            LoadingSceneOperation = Scenes.LoadSceneAsync(FirstScene, loadFirstSceneMode, allowActivation: false);
        }
    }
}
