/*
 * Checks the two ends of the loading display: the progressor, which holds a clamped value and
 * tells its listeners, and the target, which fades the loading screen out at the end. Both are
 * built on bare scene objects in a headless host, so frames pass only when a test steps them.
 */
using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems;

[Collection("Engine")]
public sealed class LoadingProgressTests
{
    /// <summary>
    /// The stored value is clamped too, not just the reported one: -0.25 gives 0, and adding 0.1
    /// then gives 0.1 and not -0.15.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.75f }, new[] { 0.5f, 1f })]
    [InlineData(new[] { -0.25f, 0.1f }, new[] { 0f, 0.1f })]
    [InlineData(new[] { 2f, -5f }, new[] { 1f, 0f })]
    public void Progress_is_clamped_and_every_listener_hears_the_clamped_value(float[] additions, float[] heard)
    {
        using var host = new HeadlessHost();
        var progressor = new SceneObject("Progressor").AddComponent<LoadingSceneProgressor>();
        var values = new List<float>();
        progressor.OnProgressChanged += values.Add;

        foreach (var addition in additions)
        {
            progressor.AddProgress(addition);
        }

        Assert.Equal(heard, values);
        Assert.Equal(heard[^1], progressor.GetProgress());
    }

    [Fact]
    public void Initialize_resets_to_zero_and_destruction_drops_the_listeners()
    {
        using var host = new HeadlessHost();
        var progressor = new SceneObject("Progressor").AddComponent<LoadingSceneProgressor>();
        // Set before the listener is attached, so 0.5 is not heard. The first frame then resets
        // the value to 0, and the 0.7 set after destruction reaches nobody, which leaves a single
        // 0 in the record.
        progressor.SetProgress(0.5f);
        var values = new List<float>();
        progressor.OnProgressChanged += values.Add;

        host.Step();
        EngineObject.DestroyImmediate(progressor.SceneObject);
        progressor.SetProgress(0.7f);

        Assert.Equal([0f], values);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1f, true)]
    public void The_target_fades_and_hides_only_at_exactly_one(float value, bool fades)
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("LoadingScreen");
        var group = screen.AddComponent<CanvasGroup>();
        // The fade is timed against the steps below: five frames must end inside the 0.25 seconds,
        // and the further 0.3 seconds must outlast it.
        var target = screen.AddComponentWith<LoadingSceneProgressTarget>(t => t.durationFade = 0.25f);

        target.SetProgress(value);
        host.Step(5);
        var midway = group.Alpha;
        host.StepSeconds(0.3f);

        Assert.Equal(value, target.Progress);
        Assert.Equal(fades, midway is > 0f and < 1f);
        Assert.Equal(fades ? 0f : 1f, group.Alpha);
        Assert.Equal(!fades, screen.ActiveSelf);
    }
}
