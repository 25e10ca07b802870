using System.Numerics;
using Skyherd.Engine;
using Skyherd.Engine.Rendering;

/// <summary>
/// Makes a hit visible: every mesh at and below its object turns <see cref="color"/> and fades back to its own
/// colour over <see cref="duration"/> seconds. Bound by designers to a unit's damage effect list.
/// </summary>
public sealed class HitFlash : Component
{
    private readonly List<MeshRenderer> _renderers = [];
    private Vector4[] _colors = [];
    private float _left;

    /// <summary>The colour a hit shows.</summary>
    public Vector4 color = new(1f, 1f, 1f, 1f);

    /// <summary>Seconds the flash takes to fade.</summary>
    public float duration = 0.15f;

    /// <summary>Starts (or starts again) the flash.</summary>
    public void Flash()
    {
        _left = duration;
        Paint(1f);
    }

    protected override void OnCreate()
    {
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _colors = new Vector4[_renderers.Count];
        for (var i = 0; i < _renderers.Count; i++)
        {
            _colors[i] = _renderers[i].color;
        }
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
        {
            return;
        }

        _left -= Time.DeltaTime;
        Paint(duration > 0f ? MathEx.Clamp01(_left / duration) : 0f);
    }

    private void Paint(float amount)
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            if (!_renderers[i].IsDestroyed)
            {
                _renderers[i].color = Vector4.Lerp(_colors[i], color, amount);
            }
        }
    }
}
