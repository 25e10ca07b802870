using Kestrix.Miscellaneous;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>Carries the boot's one progress value, 0..1, to whoever listens.</summary>
public sealed class LoadingSceneProgressor : Singleton<LoadingSceneProgressor>
{
    public float progress;

    /// <summary>Called with every new (clamped) value, in subscription order.</summary>
    public event Action<float>? OnProgressChanged;

    /// <summary>Reading returns the value; writing clamps it to 0..1, stores it and notifies every listener.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = Math.Clamp(value, 0f, 1f);
            OnProgressChanged?.Invoke(progress);
        }
    }

    public void SetProgress(float value) => Progress = value;

    public void AddProgress(float value) => Progress = progress + value;

    public float GetProgress() => progress;

    /// <summary>Starts the value at 0, so listeners hear 0.</summary>
    public override void Initialize() => Progress = 0f;

    protected override void OnDestroyed() => OnProgressChanged = null;
}
