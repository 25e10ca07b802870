using System.Diagnostics.CodeAnalysis;

namespace Skyherd.Engine;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object is still a valid reference but counts as none in every presence test
/// (<see cref="Exists"/>, <see cref="Presence.IsPresent"/>); there is no hidden equality overload.
/// </summary>
public abstract class EngineObject
{
    /// <summary>The designer-given name.</summary>
    public virtual string Name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// True from a <see cref="Destroy"/> request until the destruction at the end of the frame. The physics world
    /// reads it so that contact events leave out objects already on their way out.
    /// </summary>
    internal bool IsPendingDestroy { get; set; }

    /// <summary>True when <paramref name="value"/> is set and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? value) => value is not null && !value.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? value) => GameEngine.Require().Destroy(value, immediate: false);

    /// <summary>Destroys a scene object (with its children) or a component now, before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? value) => GameEngine.Require().Destroy(value, immediate: true);

    /// <summary>
    /// Makes a fresh copy of a scene object (a live object or a template) in the active scene. Every reference
    /// inside the copied hierarchy points into the copy; the copy's creation steps run, in execution order,
    /// before this returns.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => GameEngine.Require().Instantiate(original, parent, null, null);

    /// <summary>As <see cref="Instantiate(SceneObject, Transform?)"/>, placing the copy's root at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => GameEngine.Require().Instantiate(original, parent, position, rotation);

    /// <summary>Copies the scene object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed component.", nameof(original));
        }

        GameEngine.Require().Instantiate(original.SceneObject, parent, null, null, original, out var copy);
        return (T)copy!;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
