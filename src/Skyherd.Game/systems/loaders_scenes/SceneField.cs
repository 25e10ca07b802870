namespace Kestrix.Systems.LoadersScenes;

/// <summary>A scene chosen by the designer, kept by name.</summary>
[Serializable]
public sealed class SceneField
{
    /// <summary>The designer-time scene file; the running game never reads it.</summary>
    [Skyherd.Engine.Serialized]
    private string? sceneAsset;

    [Skyherd.Engine.Serialized]
    private string sceneName = string.Empty;

    public SceneField()
    {
    }

    public SceneField(string sceneName, string? sceneAsset = null)
    {
        this.sceneName = sceneName;
        this.sceneAsset = sceneAsset;
    }

    public string SceneName => sceneName;

    /// <summary>The designer-time reference, for tools.</summary>
    public string? SceneAsset => sceneAsset;

    public static implicit operator string(SceneField field) => field?.sceneName ?? string.Empty;

    public override string ToString() => sceneName;
}
