namespace Skyherd.Engine;

/// <summary>
/// Where designer data comes from: scene files, object templates and assets of the resources folder. The engine
/// asks for each by name and copies what it gets; a source may cache what it has read.
/// </summary>
public interface IContentSource
{
    /// <summary>The template scene holding a scene file's root objects, or null when there is no such scene.</summary>
    Scene? LoadScene(string name);

    /// <summary>An object template by name ("Cow"), or null.</summary>
    SceneObject? LoadTemplate(string name);

    /// <summary>An asset of the resources folder by path without extension ("Settings/DebugSettings"), or null.</summary>
    EngineObject? LoadAsset(string path);

    /// <summary>An audio clip of the content's Audio/ folder by file name ("Take.wav"), or null.</summary>
    Audio.AudioClip? LoadAudioClip(string name) => null;
}
