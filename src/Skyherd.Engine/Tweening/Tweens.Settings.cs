namespace Skyherd.Engine.Tweening;

/// <summary>Fluent settings shared by every kind of tween; each returns the tween itself, typed as it was.</summary>
public static partial class Tweens
{
    /// <summary>Waits <paramref name="seconds"/> before the tween starts and reads its start value.</summary>
    /// <exception cref="InvalidOperationException">The tween has started or is placed in a sequence.</exception>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetDelay(seconds);
        return tween;
    }

    /// <summary>Advances the tween on unscaled time, so it runs on while the game is paused by the time scale.</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UsesUnscaledTime = unscaled;
        return tween;
    }

    /// <summary>
    /// Adds a callback run once when the tween completes (after its last write); never for a killed tween.
    /// A callback that throws is logged and does not stop the tween's sequence.
    /// </summary>
    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(callback);
        tween.AddCompletion(callback);
        return tween;
    }
}
