using Skyherd.Engine;

namespace Skyherd.Game.Tests.Support;

public static class TestExtensions
{
    /// <summary>Adds a component to an inactive copy of the object so its fields can be set before its creation step.</summary>
    public static T AddComponentWith<T>(this SceneObject sceneObject, Action<T> configure)
        where T : Component, new()
    {
        var wasActive = sceneObject.ActiveSelf;
        sceneObject.SetActive(false);
        var component = sceneObject.AddComponent<T>();
        configure(component);
        sceneObject.SetActive(wasActive);
        return component;
    }

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static List<T> FindAllOf<T>(this SceneManager scenes)
        where T : class
    {
        var results = new List<T>();
        scenes.FindAll(results);
        return results;
    }

    /// <summary>Parents an object built in a scene that is not live yet (a scene being registered).</summary>
    public static void SetParentWithoutLifecycleForTests(this Transform child, SceneObject parent)
        => child.SetParent(parent.Transform, worldPositionStays: false);
}
