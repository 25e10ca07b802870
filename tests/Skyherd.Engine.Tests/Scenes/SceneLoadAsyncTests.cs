/*
 * Exercises scene loads that run across frames and report through an operation object. A test
 * loads scene A at once through the host, begins one or more async loads, then runs frames and
 * checks the operation's progress, completion and resulting scene. Withholding activation parks a
 * load just short of its end, which the tests use to tell loading apart from activating and to
 * hold back loads begun later.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneLoadAsyncTests
{
    [Fact]
    public void WithheldActivation_HoldsProgressAtExactlyNineTenths_ThenActivatesAtALaterBoundary()
    {
        using var engine = TestEngine.WithScenes("A", "B");
        engine.Host.LoadScene("A");
        var completions = 0;

        // No mode is passed, so this load replaces A, as the list of loaded scenes shows at the
        // end.
        var operation = engine.Engine.Scenes.LoadSceneAsync("B", allowActivation: false);
        operation.Completed += _ => completions++;
        Assert.InRange(operation.Progress, 0f, 0.9f);

        // Progress may rise at any pace here, but it must stop at 0.9 while A remains the active
        // scene.
        for (var frame = 0; frame < 5; frame++)
        {
            engine.Run();
            Assert.InRange(operation.Progress, 0f, 0.9f);
            Assert.False(operation.IsDone);
            Assert.Equal("A", engine.Engine.Scenes.ActiveScene!.Name);
        }

        Assert.Equal(0.9f, operation.Progress);
        // No object of B may have run any step before activation, so its events are absent until
        // the second Drain.
        Assert.DoesNotContain(engine.Drain(), e => e.StartsWith("b.", StringComparison.Ordinal));

        operation.AllowSceneActivation = true;
        // Setting the flag only permits activation; the switch itself waits for a frame boundary,
        // so the operation can't be done on the next line.
        Assert.False(operation.IsDone);
        engine.RunUntil(() => operation.IsDone, 2, "the load is done");

        Assert.Equal(1f, operation.Progress);
        Assert.False(operation.Failed);
        Assert.Equal("B", operation.Scene!.Name);
        Assert.Same(operation.Scene, engine.Engine.Scenes.ActiveScene);
        Assert.Equal(["B"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(1, completions);
        Assert.Contains("b.Create", engine.Drain());
    }

    [Fact]
    public void AnAllowedLoad_IsNotDoneInTheFrameItBegan_AndDoneSoonAfter()
    {
        using var engine = TestEngine.WithScenes("A", "B");
        engine.Host.LoadScene("A");

        var operation = engine.Engine.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive);

        Assert.False(operation.IsDone);
        engine.RunUntil(() => operation.IsDone, 3, "the load is done");
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(["A", "B"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load adds B to the list but leaves A active.
        Assert.Equal("A", engine.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void LoadsActivateInTheOrderTheyWereBegun()
    {
        using var engine = TestEngine.WithScenes("A", "B", "C");
        engine.Host.LoadScene("A");
        var order = new List<string>();

        // B is withheld and C is not, yet C may not overtake it: after four frames neither has
        // completed.
        var b = engine.Engine.Scenes.LoadSceneAsync("B", LoadSceneMode.Additive, allowActivation: false);
        var c = engine.Engine.Scenes.LoadSceneAsync("C", LoadSceneMode.Additive);
        b.Completed += o => order.Add(o.SceneName);
        c.Completed += o => order.Add(o.SceneName);
        engine.Run(4);
        Assert.Empty(order);

        b.AllowSceneActivation = true;
        // Waiting for C is enough, because B has to activate before it.
        engine.RunUntil(() => c.IsDone, 4, "both loads are done");

        Assert.Equal(["B", "C"], order);
        Assert.Equal(["A", "B", "C"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void AnUnknownScene_FailsTheOperation_WithAnError()
    {
        using var engine = TestEngine.WithScenes("A");
        engine.Host.LoadScene("A");

        var operation = engine.Engine.Scenes.LoadSceneAsync("Nowhere");
        // A failed load still becomes done, so code waiting on IsDone doesn't wait forever; Failed
        // and the null Scene tell it apart from a success.
        engine.RunUntil(() => operation.IsDone, 3, "the load is done");

        Assert.True(operation.Failed);
        Assert.Null(operation.Scene);
        Assert.Contains(engine.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Equal("A", engine.Engine.Scenes.ActiveScene!.Name);
    }
}
