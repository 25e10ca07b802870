using System.Collections;
using Skyherd.Engine;
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tweening;
using Skyherd.Engine.UI;

namespace Kestrix.Systems.LoadersScenes;

/// <summary>The loading screen's end of the progress: shows the value and fades the screen out at 1.</summary>
public sealed class LoadingSceneProgressTarget : Component
{
    /// <summary>Seconds the fade-out takes.</summary>
    public float durationFade = 0.25f;

    private CanvasGroup? canvasGroup;

    /// <summary>The last value received.</summary>
    public float Progress { get; private set; }

    protected override void OnCreate() => canvasGroup = GetComponent<CanvasGroup>();

    /// <summary>Stores the value; exactly 1 fades the canvas group out and then switches its object off.</summary>
    public void SetProgress(float value)
    {
        Progress = value;
        if (value == 1f && canvasGroup is not null)
        {
            Tweens.Alpha(canvasGroup, 0f, durationFade);
            StartRoutine(HideAfterFade());
        }
    }

    private IEnumerator HideAfterFade()
    {
        yield return new WaitSeconds(durationFade);
        if (EngineObject.Exists(canvasGroup))
        {
            canvasGroup.SceneObject.SetActive(false);
        }
    }
}
