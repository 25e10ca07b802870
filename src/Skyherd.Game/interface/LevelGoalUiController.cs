using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>
/// Shows the level goal's progress on the HUD through the <see cref="TextCounter"/> of its object: the indicator's
/// maximum becomes the goal, and every body taken refreshes it. The goal is found in the loaded scenes on the first
/// frame (the level is created by then).
/// </summary>
public sealed class LevelGoalUiController : Component
{
    private LevelGoal? _goal;
    private TextCounter? _counter;

    protected override void OnFirstFrame()
    {
        _goal = Scenes.FindFirst<LevelGoal>();
        _counter = GetComponent<TextCounter>();
        if (_goal is null || _counter is null)
        {
            return;
        }

        var indicator = GetComponent<ProgressIndicator>();
        if (indicator is not null)
        {
            indicator.maxValue = _goal.goal;
        }

        var goal = _goal;
        _counter.Initialize(() => goal.Taken, ref goal.onTakenChanged);
        _counter.FirstRefresh(goal.Taken);
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.Exists(_goal) && _counter is not null)
        {
            _counter.Unsubscribe(ref _goal.onTakenChanged);
        }
    }
}
