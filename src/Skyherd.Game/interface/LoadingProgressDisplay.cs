using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;
using Skyherd.Engine.UI;

namespace Kestrix.Interface;

/// <summary>Shows the loading screen's progress (<see cref="LoadingSceneProgressTarget.Progress"/> above it) on a progress indicator, every frame.</summary>
public sealed class LoadingProgressDisplay : Component
{
    /// <summary>The indicator to drive; the one on this object when unset.</summary>
    public ProgressIndicator? indicator;

    private LoadingSceneProgressTarget? _target;

    protected override void OnCreate()
    {
        indicator ??= GetComponent<ProgressIndicator>();
        _target = GetComponentInParent<LoadingSceneProgressTarget>();
    }

    protected override void OnAfterFrame()
    {
        if (_target is not null && indicator is not null && indicator.TargetValue != _target.Progress)
        {
            indicator.SetValue(_target.Progress, instant: true);
        }
    }
}
