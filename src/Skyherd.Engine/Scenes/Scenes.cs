/*
 * Gives components static access to the scene manager of the running engine. Each member forwards
 * its arguments unchanged to the instance that Manager returns and hands back that instance's
 * result, so no scene state is kept here.
 */
namespace Skyherd.Engine;

/// <summary>Scene loading for components, on the running engine's <see cref="SceneManager"/>.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up again on each access instead of being cached in a field, so a call goes to the
    /// engine that Require returns at that moment.
    /// </summary>
    private static SceneManager Manager => GameEngine.Require().Scenes;

    /// <inheritdoc cref="SceneManager.ActiveScene"/>
    public static Scene? ActiveScene => Manager.ActiveScene;

    /// <inheritdoc cref="SceneManager.LoadedScenes"/>
    public static SceneList LoadedScenes => Manager.LoadedScenes;

    /// <inheritdoc cref="SceneManager.LoadScene"/>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Manager.LoadScene(name, mode);

    /// <inheritdoc cref="SceneManager.LoadSceneAsync"/>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, bool allowActivation = true)
        => Manager.LoadSceneAsync(name, mode, allowActivation);

    /// <inheritdoc cref="SceneManager.DontDestroyOnLoad"/>
    public static void DontDestroyOnLoad(SceneObject sceneObject) => Manager.DontDestroyOnLoad(sceneObject);

    /// <inheritdoc cref="SceneManager.FindFirst{T}"/>
    public static T? FindFirst<T>()
        where T : class => Manager.FindFirst<T>();

    /// <inheritdoc cref="SceneManager.FindAll{T}"/>
    public static void FindAll<T>(List<T> results)
        where T : class => Manager.FindAll(results);
}
