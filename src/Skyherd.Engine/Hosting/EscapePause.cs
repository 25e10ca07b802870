using Skyherd.Engine.Input;

namespace Skyherd.Engine.Hosting;

/// <summary>
/// Escape pauses and resumes the game: paused, the time scale is 0 (what was set before comes back on resume).
/// It reads the engine's input, not a device, so a replay pauses where the recorded run paused, in the window
/// and headless alike.
/// </summary>
internal sealed class EscapePause : IDisposable
{
    private readonly GameEngine _engine;
    private float _resumeScale = 1f;

    public EscapePause(GameEngine engine)
    {
        _engine = engine;
        engine.Input.Sampled += OnSampled;
    }

    /// <summary>True while the game is paused.</summary>
    public bool IsPaused { get; private set; }

    public void Dispose() => _engine.Input.Sampled -= OnSampled;

    private void OnSampled()
    {
        if (!_engine.Input.Keyboard.IsDown(Key.Escape))
        {
            return;
        }

        var time = _engine.Time;
        if (IsPaused)
        {
            time.TimeScale = _resumeScale;
        }
        else
        {
            _resumeScale = time.TimeScale;
            time.TimeScale = 0f;
        }

        IsPaused = !IsPaused;
    }
}
