using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tweening;

/// <summary>
/// Advances the engine's running tweens once per frame, in the tween pass after the task pump. Tweens placed in a
/// sequence are advanced by their sequence, not here. A pass allocates nothing: it walks one list and compacts it
/// in place.
/// </summary>
public sealed class TweenRunner
{
    // A restarted tween moves to the end of the list, as a new one is added there; its old place is left empty
    // until the pass compacts the list.
    private readonly List<Tween?> _tweens = [];
    private EngineTime? _time;

    /// <summary>Tweens that are running or waiting out their delay (a sequence counts once).</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                if (tween is { IsActive: true, Parent: null })
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// Kills, without completing, every running tween whose target is <paramref name="target"/> and every sequence
    /// that animates it (see <see cref="Sequence"/>); returns how many were killed.
    /// </summary>
    public int Kill(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween is { IsActive: true, Parent: null } && tween.Animates(target))
            {
                tween.Kill();
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Registers a new or restarted tween made on the engine whose clock is <paramref name="time"/>.</summary>
    internal T Add<T>(T tween, EngineTime time)
        where T : Tween
    {
        _time = time;
        tween.CreatedFrame = time.FrameCount;
        var slot = tween.Slot;
        if (slot >= 0 && slot < _tweens.Count && ReferenceEquals(_tweens[slot], tween))
        {
            _tweens[slot] = null;
        }

        tween.Slot = _tweens.Count;
        _tweens.Add(tween);
        return tween;
    }

    internal void KillAll()
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is { } tween)
            {
                tween.Kill();
                tween.Slot = -1;
            }
        }

        _tweens.Clear();
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        var frame = _time?.FrameCount ?? 0;

        // Tweens made by a callback during this pass are appended and start in it too.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween is not { IsActive: true, Parent: null })
            {
                continue;
            }

            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                tween.EndWithTarget();
                continue;
            }

            // A tween made during this frame was made at this frame's time: none of the frame's delta is its own.
            var delta = tween.CreatedFrame == frame ? 0d : tween.UsesUnscaledTime ? unscaledDelta : scaledDelta;
            try
            {
                tween.Step(delta);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"A tween of '{tween.Target}' failed and was killed");
                tween.Kill();
            }
        }

        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween is null)
            {
                continue;
            }

            if (tween.IsActive && tween.Parent is null)
            {
                tween.Slot = kept;
                _tweens[kept++] = tween;
            }
            else
            {
                tween.Slot = -1;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
