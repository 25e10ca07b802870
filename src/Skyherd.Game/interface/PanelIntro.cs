using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Lets a screen come in after a beat: each time its object is shown, the <see cref="CanvasGroup"/> on it stays clear
/// for <see cref="delay"/> seconds (so the moment that led to the screen, an explosion or the last take, is seen
/// first) and then fades in over <see cref="duration"/> seconds, on real time. The screen's controls work from the
/// start.
/// </summary>
public sealed class PanelIntro : Component
{
    /// <summary>Seconds before the screen starts to show.</summary>
    public float delay = 0.5f;

    /// <summary>Seconds of the fade in.</summary>
    public float duration = 0.25f;

    private CanvasGroup? _group;
    private float _shown;

    protected override void OnEnable()
    {
        _group = GetComponent<CanvasGroup>();
        _shown = 0f;
        if (_group is not null)
        {
            _group.Alpha = delay > 0f ? 0f : 1f;
        }
    }

    protected override void OnFrame()
    {
        if (_group is null || _group.Alpha >= 1f)
        {
            return;
        }

        _shown += Time.UnscaledDeltaTime;
        _group.Alpha = duration > 0f ? (_shown - delay) / duration : (_shown >= delay ? 1f : 0f);
    }
}
