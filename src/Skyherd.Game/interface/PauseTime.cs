using Skyherd.Engine;

namespace Kestrix.Interface;

/// <summary>
/// Put on a pause screen: while it is shown the game's time stands still (time scale 0), and when it goes the time
/// scale it found comes back. The screen itself runs on real time (buttons, fades).
/// </summary>
public sealed class PauseTime : Component
{
    private float _resumeScale = 1f;
    private bool _paused;

    /// <summary>True while this screen holds the game still.</summary>
    public bool IsPausing => _paused;

    protected override void OnEnable()
    {
        var time = GameEngine.Require().Time;
        _resumeScale = time.TimeScale > 0f ? time.TimeScale : 1f;
        time.TimeScale = 0f;
        _paused = true;
    }

    protected override void OnDisable()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        var time = GameEngine.Require().Time;

        // Something else that changed the scale meanwhile keeps its say.
        if (time.TimeScale == 0f)
        {
            time.TimeScale = _resumeScale;
        }
    }
}
