/*
 * Steps the game from its start one frame at a time and compares the loading bar, its label and
 * the screen's opacity with the reported progress. The loop ends at progress one or at frame 600,
 * after which the fade and the arrival in the game scene are checked.
 */
using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Interface;

[Collection("Engine")]
public sealed class LoadingScreenTests
{
    [Fact]
    public void The_loading_bar_and_label_follow_the_boot_progress_and_the_screen_fades_out_at_one()
    {
        using var run = new GameRun();
        run.Start();
        var target = run.Scenes.FindFirst<LoadingSceneProgressTarget>()!;
        var screen = target.SceneObject;
        var fill = screen.Find("ProgressBar/Fill")!.GetComponent<Image>()!;
        var label = screen.Find("ProgressLabel")!.GetComponent<Label>()!;
        var group = screen.GetComponent<CanvasGroup>()!;
        var seen = new HashSet<string>();
        while (target.Progress < 1f && run.Host.FrameCount < 600)
        {
            // The screen shows the value as of the frame's after-frame steps: a value set at the frame's end (a
            // scene activating) shows a frame later.
            var before = target.Progress;
            run.Host.Step();
            // Either value passes: when progress goes from 0.33 to 0.66 in a frame, a fill of 0.33
            // or 0.66 is accepted and 0.5 is not.
            Assert.True(MathF.Abs(fill.fillAmount - target.Progress) < 1e-4f || MathF.Abs(fill.fillAmount - before) < 1e-4f, $"fill {fill.fillAmount} for progress {before} -> {target.Progress}");
            Assert.Equal($"Loading {fill.fillAmount * 100f:0}%", label.text);
            seen.Add(label.text);
            Assert.Equal(1f, group.Alpha);
        }

        Assert.Contains("Loading 33%", seen);
        run.Host.Step(3);
        Assert.Equal("Loading 100%", label.text);
        // Three frames after completion the fade must have begun, and it may already have
        // finished.
        Assert.InRange(group.Alpha, 0f, 0.99f);
        Assert.NotEmpty(Canvas.Active);
        run.RunUntil(() => run.ActiveSceneName == "Game", 600, "the game scene is active");
        Assert.Empty(run.Errors);
    }
}
