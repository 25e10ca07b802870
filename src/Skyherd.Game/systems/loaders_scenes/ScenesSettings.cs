using Kestrix.Miscellaneous;
using Skyherd.Engine;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>The scenes of the boot and how the first game scene is loaded.</summary>
public sealed class ScenesSettings : StaticSettingsAsset<ScenesSettings>
{
    /// <summary>The scene the application starts in (loading screen and initialization loader).</summary>
    public SceneField LoadingScene = new();

    /// <summary>The scene that holds the systems and the initialization sequence.</summary>
    public SceneField InitializationScene = new();

    /// <summary>The first game scene.</summary>
    public SceneField FirstScene = new();

    /// <summary>Whether to start loading the next scene at once.</summary>
    public bool autoStartLoading = true;

    /// <summary>How the first scene is loaded.</summary>
    public LoadSceneMode loadFirstSceneMode = LoadSceneMode.Single;
}
