using Skyherd.Engine.Logging;

namespace Skyherd.Engine.Tweening;

/// <summary>Advances every active tween once per frame, after the frame's routines and tasks.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _scratch = [];

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.IsActive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal Tween Add(Tween tween)
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills, without completing, every active tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target)
    {
        var killed = 0;
        foreach (var tween in _tweens)
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill();
                killed++;
            }
        }

        return killed;
    }

    internal void KillAll()
    {
        foreach (var tween in _tweens)
        {
            tween.Kill();
        }

        _tweens.Clear();
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        _scratch.AddRange(_tweens);
        foreach (var tween in _scratch)
        {
            if (tween.Target is EngineObject { IsDestroyed: true })
            {
                tween.Kill();
                continue;
            }

            try
            {
                tween.Step(tween.UsesUnscaledTime ? unscaledDelta : scaledDelta);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A tween failed");
                tween.Kill();
            }
        }

        _scratch.Clear();
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
