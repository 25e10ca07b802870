using System.Numerics;
using Kestrix.Systems.Progress;
using Skyherd.Engine;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Rendering;

/// <summary>
/// Paints the first mesh of its object (the saucer's hull) in <see cref="unlockedColor"/> once progress has
/// unlocked <see cref="feature"/>: from the level's start when it was unlocked before, at once when a rank reached
/// during the level unlocks it.
/// </summary>
public sealed class FeatureSkin : Component
{
    /// <summary>The feature that unlocks the colour.</summary>
    public GameFeatureType feature;

    /// <summary>The colour of the unlocked skin, red, green, blue, alpha in 0..1.</summary>
    public Vector4 unlockedColor = new(1f, 0.78f, 0.25f, 1f);

    private ProgressSystem? _progress;

    // Set once the colour is on, or once the feature turned out not to exist: nothing more to check.
    private bool _settled;

    /// <summary>True once the unlocked colour is on.</summary>
    public bool IsApplied { get; private set; }

    protected override void OnCreate()
    {
        _progress = ProgressSystem.Instance;
        if (_progress is null)
        {
            return;
        }

        _progress.OnProgressLevelChanged += OnProgressLevelChanged;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_progress is not null)
        {
            _progress.OnProgressLevelChanged -= OnProgressLevelChanged;
        }
    }

    private void OnProgressLevelChanged(int level) => Refresh();

    private void Refresh()
    {
        if (_settled || _progress is null)
        {
            return;
        }

        bool unlocked;
        try
        {
            unlocked = _progress.FeatureIsUnlocked(feature);
        }
        catch (KeyNotFoundException exception)
        {
            Log.Error($"FeatureSkin on '{Name}': {exception.Message}");
            _settled = true;
            return;
        }

        if (unlocked && GetComponent<MeshRenderer>() is { } hull)
        {
            hull.color = unlockedColor;
            IsApplied = true;
            _settled = true;
        }
    }
}
