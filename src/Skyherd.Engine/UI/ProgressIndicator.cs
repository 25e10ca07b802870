using System.Globalization;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by its targets: the
/// <see cref="textTarget"/> label gets <see cref="textFormat"/> with {0} the value, {1} the maximum and {2} the
/// percentage (invariant culture), and the <see cref="fillTarget"/> image's fill gets the value's place in the
/// range. <see cref="SetValue"/> animates over <see cref="animationDuration"/> seconds (a new value replaces the
/// animation under way); <see cref="SetValueInstant"/> jumps. With <see cref="wholeNumbers"/> the shown value is
/// rounded. The targets are written when the shown value or the range changes and on every instant set (so a range
/// or a target given after creation shows at once), and <see cref="OnValueChanged"/> runs only when the shown value
/// changes.
/// </summary>
public sealed class ProgressIndicator : Component
{
    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    /// <summary>Seconds an animated change takes; 0 makes every change instant.</summary>
    public float animationDuration = 0.25f;

    public Label? textTarget;

    public string textFormat = "{0}";

    public Image? fillTarget;

    private float _value;
    private bool _shown;
    private float _shownMin;
    private float _shownMax;

    /// <summary>Raised with the shown value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    /// <summary>The value shown now (during an animation, the animated value).</summary>
    public float Value => _value;

    /// <summary>The value last set, which an animation runs towards.</summary>
    public float TargetValue { get; private set; }

    /// <summary>The shown value's place in the range, 0..1.</summary>
    public float Progress => maxValue > minValue ? Math.Clamp((_value - minValue) / (maxValue - minValue), 0f, 1f) : 0f;

    /// <summary>True while an animated change is under way.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>Sets the value (clamped to the range), animated unless <paramref name="instant"/>.</summary>
    public void SetValue(float value, bool instant = false)
    {
        var target = Clamp(value);
        TargetValue = target;
        Tweens.Kill(this);
        IsAnimating = false;
        if (instant || !(animationDuration > 0f) || !GameEngine.IsPlaying)
        {
            Show(target, force: instant);
            return;
        }

        IsAnimating = true;
        var tween = Tweens.Value(this, _value, target, animationDuration, Show);
        tween.OnComplete(() =>
        {
            IsAnimating = false;
            Show(target);
        });
    }

    /// <summary>Sets the value at once, without animation.</summary>
    public void SetValueInstant(float value) => SetValue(value, instant: true);

    protected internal override void OnCreate()
    {
        if (!_shown)
        {
            Show(Clamp(_value));
        }
    }

    protected internal override void OnDestroyed() => Tweens.Kill(this);

    private float Clamp(float value) => maxValue > minValue ? Math.Clamp(value, minValue, maxValue) : minValue;

    private void Show(float value) => Show(value, force: false);

    private void Show(float value, bool force)
    {
        if (wholeNumbers)
        {
            value = MathF.Round(value);
        }

        var changed = !_shown || value != _value;
        if (!changed && !force && _shownMin == minValue && _shownMax == maxValue)
        {
            return;
        }

        _shown = true;
        _value = value;
        _shownMin = minValue;
        _shownMax = maxValue;
        if (EngineObject.Exists(fillTarget))
        {
            fillTarget.fillAmount = Progress;
        }

        if (EngineObject.Exists(textTarget))
        {
            var percent = Progress * 100f;
            textTarget.Text = wholeNumbers
                ? string.Format(CultureInfo.InvariantCulture, textFormat, (int)value, (int)MathF.Round(maxValue), (int)MathF.Round(percent))
                : string.Format(CultureInfo.InvariantCulture, textFormat, value, maxValue, percent);
        }

        if (!changed)
        {
            return;
        }

        try
        {
            OnValueChanged?.Invoke(value);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"A listener of the progress indicator on '{Name}' failed");
        }
    }
}
