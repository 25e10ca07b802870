namespace Skyherd.Engine.Assets;

/// <summary>The resources folder of the running engine's content: assets by path, templates by name.</summary>
public static class Resources
{
    /// <summary>
    /// The asset at <paramref name="path"/> ("Settings/DebugSettings" reads Resources/Settings/DebugSettings.json),
    /// or null when there is none. A file that exists but cannot be read throws a <see cref="ContentException"/>
    /// naming the file and field.
    /// </summary>
    public static EngineObject? Load(string path) => GameEngine.Require().Content?.LoadAsset(path);

    /// <summary>As <see cref="Load(string)"/>, yielding null when the asset is not a <typeparamref name="T"/>.</summary>
    public static T? Load<T>(string path)
        where T : EngineObject => Load(path) as T;

    /// <summary>An audio clip of the content's Audio/ folder by file name ("Take.wav"), or null when there is none.</summary>
    public static Audio.AudioClip? LoadAudioClip(string name) => GameEngine.Require().Content?.LoadAudioClip(name);

    /// <summary>An object template by name ("Cow" reads Templates/Cow.json), or null.</summary>
    public static SceneObject? LoadTemplate(string name) => GameEngine.Require().Content?.LoadTemplate(name);

    /// <summary>
    /// Raised on the running engine after designer files were read again while the game runs: the report says which
    /// templates, scenes and assets hold new data. Subscribers unsubscribe when they go away.
    /// </summary>
    public static event Action<ContentReload>? Reloaded
    {
        add => GameEngine.Require().ContentReloaded += value;
        remove
        {
            if (GameEngine.Current is { } engine)
            {
                engine.ContentReloaded -= value;
            }
        }
    }
}
