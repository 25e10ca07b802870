using System.Numerics;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tweening;

/// <summary>
/// Starting and killing tweens on the running engine. Every tween starts at once (see <see cref="Tween"/> for
/// when it first advances), eases with <see cref="Ease.OutQuad"/> unless set, and is found by
/// <see cref="Kill"/> through its target. Making a tween allocates; running it does not, nor does restarting a kept
/// one (<see cref="Tween.Restart"/>).
/// </summary>
public static partial class Tweens
{
    /// <summary>Tweens a float read by <paramref name="getter"/> (when the tween starts) and written by <paramref name="setter"/>.</summary>
    public static EasedTween To(object? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new FloatTween(target, getter, setter, to, duration));
    }

    /// <summary>Tweens a vector read by <paramref name="getter"/> (when the tween starts) and written by <paramref name="setter"/>.</summary>
    public static EasedTween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new VectorTween(target, getter, setter, to, duration));
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public static EasedTween Value(object? target, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Start(new FloatTween(target, from, onUpdate, to, duration));
    }

    /// <summary>Tweens a canvas group's alpha; the target is the group.</summary>
    public static EasedTween Alpha(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Start(new FloatTween(group, () => group.Alpha, a => group.Alpha = a, to, duration));
    }

    /// <summary>Tweens a transform's local scale; the target is the transform.</summary>
    public static TransformTween Scale(Transform transform, Vector3 to, float duration) => StartTransform(transform, TransformProperty.LocalScale, to, duration);

    /// <summary>Tweens a transform's local scale to <paramref name="to"/> on all three axes; the target is the transform.</summary>
    public static TransformTween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>Tweens a transform's world position; the target is the transform.</summary>
    public static TransformTween Move(Transform transform, Vector3 to, float duration) => StartTransform(transform, TransformProperty.Position, to, duration);

    /// <summary>Tweens a transform's local position (relative to its parent); the target is the transform.</summary>
    public static TransformTween MoveLocal(Transform transform, Vector3 to, float duration) => StartTransform(transform, TransformProperty.LocalPosition, to, duration);

    /// <summary>Starts an empty sequence to build with <see cref="Sequence.Append"/> and <see cref="Sequence.Join"/> in the same frame.</summary>
    public static Sequence Sequence(object? target = null) => Start(new Sequence(target));

    /// <summary>
    /// Kills, without completing, every running tween whose target is <paramref name="target"/> and every sequence
    /// that animates it; returns how many were killed. Scale and move tweens have the transform as their target.
    /// </summary>
    public static int Kill(object target) => GameEngine.Require().Tweens.Kill(target);

    private static TransformTween StartTransform(Transform transform, TransformProperty property, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Start(new TransformTween(transform, property, to, duration));
    }

    private static T Start<T>(T tween)
        where T : Tween
    {
        var engine = GameEngine.Require();
        return engine.Tweens.Add(tween, engine.Time);
    }
}
