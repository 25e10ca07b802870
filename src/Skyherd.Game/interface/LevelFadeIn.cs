using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// A full-screen cover that hides a level while its spawner fills it, then fades out: put it on an element drawn
/// over everything (its <see cref="UiGraphic"/> is the cover). It is fully opaque from the moment it is shown, waits
/// until the level's <see cref="Spawner"/> has created everything (at once when there is none), fades out over
/// <see cref="duration"/> seconds and then hides its object. It never takes the pointer.
/// </summary>
public sealed class LevelFadeIn : Component
{
    /// <summary>Seconds of the fade once the level is filled.</summary>
    public float duration = 0.45f;

    /// <summary>The longest the cover waits for the spawner, in seconds (a level that never fills still shows).</summary>
    public float maxWait = 3f;

    private UiGraphic? _cover;
    private Spawner? _spawner;
    private float _opacity;
    private float _waited;
    private float _fade;
    private bool _searched;

    protected override void OnEnable()
    {
        _cover = GetComponent<UiGraphic>();
        if (_cover is not null)
        {
            _cover.raycastTarget = false;
            _opacity = _cover.color.a > 0f ? _cover.color.a : 1f;
            SetAlpha(_opacity);
        }

        _waited = 0f;
        _fade = 0f;
        _searched = false;
    }

    protected override void OnFrame()
    {
        if (_cover is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (!_searched)
        {
            // The level is created with the scene, before any frame: its spawner is there by the first frame.
            _searched = true;
            _spawner = Scenes.FindFirst<Spawner>();
        }

        var dt = Time.UnscaledDeltaTime;
        _waited += dt;
        if (EngineObject.Exists(_spawner) && !_spawner.IsFilled && _waited < maxWait)
        {
            return;
        }

        _fade += dt;
        var left = duration > 0f ? 1f - (_fade / duration) : 0f;
        if (left <= 0f)
        {
            SetAlpha(_opacity);
            SceneObject.SetActive(false);
            return;
        }

        // Ease out: quick at first, gentle at the end.
        SetAlpha(_opacity * left * left);
    }

    private void SetAlpha(float alpha)
    {
        var c = _cover!.color;
        _cover.color = new UiColor(c.r, c.g, c.b, alpha);
    }
}
