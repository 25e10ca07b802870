namespace Skyherd.Engine;

/// <summary>
/// The handle of an asynchronous scene load. <see cref="Progress"/> reports 0..0.9 while the scene is read, holds
/// exactly 0.9 while <see cref="AllowSceneActivation"/> is false, and becomes 1 when the scene is activated at a
/// frame boundary. Loads activate in the order they were begun.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>The value progress holds while activation is withheld.</summary>
    public const float ReadyProgress = 0.9f;

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode, bool allowActivation)
    {
        SceneName = sceneName;
        Mode = mode;
        AllowSceneActivation = allowActivation;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>While false the loaded scene waits, at progress 0.9, before it activates.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>0..0.9 while loading, 0.9 when ready, 1 when activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is activated, or the load failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene could not be found or read; the error was logged.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The activated scene, once <see cref="IsDone"/>.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Called once when the load is done (activated or failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Scene? Template { get; set; }

    internal bool Prepared { get; set; }

    internal void RaiseCompleted()
    {
        if (Completed is not { } completed)
        {
            return;
        }

        try
        {
            completed(this);
        }
        catch (Exception exception)
        {
            Logging.ErrorPolicy.Report(exception, $"A completion handler of the load of scene '{SceneName}' failed");
        }
    }
}
