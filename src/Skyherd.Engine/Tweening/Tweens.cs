using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tweening;

/// <summary>Starting and killing tweens on the running engine.</summary>
public static class Tweens
{
    private static TweenRunner Runner => GameEngine.Require().Tweens;

    /// <summary>Tweens a value read by <paramref name="getter"/> and written by <paramref name="setter"/> to <paramref name="to"/>.</summary>
    public static Tween To(object? target, Func<float> getter, Action<float> setter, float to, float duration)
        => Runner.Add(new Tween(target, getter, setter, to, duration));

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tween Alpha(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return To(group, () => group.Alpha, a => group.Alpha = a, to, duration);
    }

    /// <summary>Kills, without completing, every active tween whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target) => Runner.Kill(target);
}
