using System.Diagnostics;
using Kestrix.Interface;
using Skyherd.Engine;
using Skyherd.Engine.Logging;
using Skyherd.Engine.UI;

namespace Skyherd.Bots;

// The bot's view of the levels: when one starts and ends, what happened in it, and the end screens' buttons.
public sealed partial class Bot
{
    // Sized ahead: the first rope or rocket of a run comes in play, and would otherwise grow the list there.
    private readonly List<GroundMovedObject> _roped = new(16);
    private readonly List<Rocket> _rocketsSeen = new(16);
    private readonly List<Rocket> _rocketsNow = new(16);
    private readonly List<StopPlayOnShow> _endScreens = [];
    private readonly List<Button> _buttons = [];

    private long _activations = -1;
    private LevelLoader? _loader;
    private SceneObject? _level;
    private LevelGoal? _goal;
    private PlayerMove? _move;
    private int _levelNumber;
    private float _levelStart;
    private float _levelStartUnscaled;
    private bool _ended;
    private bool _touched;
    private bool _lastWon;
    private float _endedAt;
    private float _lastTapAt;
    private int _rescued;
    private int _rockets;

    // A Retry pressed: its time stamp, and whether the new level's first frame is what is awaited now.
    private long _retryPressedAt;
    private bool _retryAwaitsFirstFrame;

    /// <summary>Notices a new level (a scene load created one) and, after a Retry, times its first frame.</summary>
    private void TrackLevel()
    {
        if (_retryAwaitsFirstFrame)
        {
            // The first frame of the level has run (and been presented) since the bot saw it created.
            _retryAwaitsFirstFrame = false;
            _retrySeconds.Add(Stopwatch.GetElapsedTime(_retryPressedAt).TotalSeconds);
            _retryPressedAt = 0;
        }

        var scenes = _engine.Scenes;
        if (scenes.ActivationCount != _activations || !EngineObject.Exists(_loader))
        {
            _activations = scenes.ActivationCount;
            _loader = scenes.FindFirst<LevelLoader>();
        }

        var level = EngineObject.Exists(_loader) ? _loader.Level : null;
        if (!EngineObject.Exists(level))
        {
            level = null;
        }

        if (ReferenceEquals(level, _level))
        {
            return;
        }

        _level = level;
        if (level is not null)
        {
            StartLevel(level);
        }
    }

    private void StartLevel(SceneObject level)
    {
        _goal = level.GetComponentInChildren<LevelGoal>();
        _move = level.GetComponentInChildren<PlayerMove>();
        _levelNumber = (LevelsList.Instance?.currentLevelIndex ?? 0) + 1;
        _levelStart = _engine.Time.ElapsedTime;
        _levelStartUnscaled = _engine.Time.UnscaledTime;
        _ended = false;
        _touched = false;
        _rescued = 0;
        _rockets = 0;
        _roped.Clear();
        _rocketsSeen.Clear();
        ResetPlay();
        _retryAwaitsFirstFrame = _retryPressedAt != 0;
    }

    /// <summary>Counts the animals a rope pulled out of the beam and the rockets launched since the level started.</summary>
    private void CountRopesAndRockets()
    {
        // Indexed: a foreach over the registry's read-only view would allocate its enumerator every frame.
        var live = GroundMovedObject.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var animal = live[i];
            if (EngineObject.Exists(animal.ropeConnected) && !_roped.Contains(animal))
            {
                _roped.Add(animal);
            }
        }

        // A roped animal that is gone was taken after all; one that is still there without its rope left the beam
        // on the rope: rescued (only leaving the beam clears an animal's rope).
        for (var i = _roped.Count - 1; i >= 0; i--)
        {
            var animal = _roped[i];
            if (!EngineObject.Exists(animal))
            {
                _roped.RemoveAt(i);
            }
            else if (!EngineObject.Exists(animal.ropeConnected))
            {
                _rescued++;
                _roped.RemoveAt(i);
            }
        }

        _rocketsNow.Clear();
        _engine.Scenes.FindAll(_rocketsNow);
        foreach (var rocket in _rocketsNow)
        {
            if (!_rocketsSeen.Contains(rocket))
            {
                _rockets++;
            }
        }

        _rocketsSeen.Clear();
        _rocketsSeen.AddRange(_rocketsNow);
    }

    private void EndLevel()
    {
        _ended = true;
        _endedAt = _engine.Time.UnscaledTime;
        _lastTapAt = float.NegativeInfinity;
        _lastWon = EngineObject.Exists(_goal) && _goal.IsReached;
        var report = new LevelReport(
            _levelNumber,
            _lastWon,
            _engine.Time.ElapsedTime - _levelStart,
            EngineObject.Exists(_goal) ? _goal.Taken : 0,
            EngineObject.Exists(_goal) ? _goal.goal : 0,
            _rescued,
            _rockets);
        _reports.Add(report);
        if (WritesLines)
        {
            Log.Info(report.ToString());
        }

        LevelEnded?.Invoke(report);
    }

    /// <summary>Taps the first button of the end screen on show, a moment after the level ended, and again while it stays.</summary>
    private void TapEndScreen()
    {
        var now = _engine.Time.UnscaledTime;
        if (now - _endedAt < EndScreenSeconds || now - _lastTapAt < EndScreenSeconds)
        {
            return;
        }

        if (FindEndScreenButton() is not { } button || button.GetComponent<RectTransform>() is not { } rect
            || button.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        _lastTapAt = now;
        var centre = rect.Rect.Center * canvas.ScaleFactor;
        StartTap(centre.X, centre.Y, retry: !_lastWon);
    }

    private Button? FindEndScreenButton()
    {
        _endScreens.Clear();
        _engine.Scenes.FindAll(_endScreens);
        foreach (var screen in _endScreens)
        {
            _buttons.Clear();
            screen.SceneObject.GetComponentsInChildren(_buttons);
            foreach (var button in _buttons)
            {
                if (button.interactable && button.Enabled)
                {
                    return button;
                }
            }
        }

        return null;
    }
}
