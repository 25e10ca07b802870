using System.Collections;
using Kestrix.Systems.Debugging;
using Kestrix.Systems.Resources;
using Kestrix.Systems.Rewards;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Engine.Routines;
using Skyherd.Engine.UI;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Systems.Rewards;

/// <summary>
/// The resources and rewards systems initialised alone in a headless engine over the shipped content (a "Coins"
/// reward element adding to <see cref="Coins"/>), with a scene "Screen" holding a canvas and a panel, and every
/// coins notification recorded.
/// </summary>
public sealed class RewardsRun : IDisposable
{
    public RewardsRun(bool messages = false)
    {
        Host = new HeadlessHost(new EngineOptions { ContentRoot = ContentFolder.Shipped });
        DebugSettings.Instance!.enableKestrixMessages = messages;
        Host.Engine.Scenes.Register("Screen", scene =>
        {
            var canvas = new SceneObject("Canvas", scene);
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", scene);
            panel.Transform.SetParentWithoutLifecycleForTests(canvas);
            var rect = panel.AddComponent<RectTransform>();
            rect.sizeDelta = new System.Numerics.Vector2(800, 400);
        });
        Host.Engine.Scenes.Register("Empty", _ => { });
        Host.LoadScene("Screen");

        var kestrix = new SceneObject("Kestrix");
        Resources = kestrix.AddComponent<ResourcesSystem>();
        System = kestrix.AddComponent<RewardsSystem>();
        var started = Resources.InitializeAsync();
        Host.RunUntil(() => started.IsCompleted, 20);
        Assert.True(started.IsCompletedSuccessfully, "the resources did not initialise");
        Resources.SubscribeResourceChange<Coins>(count => Heard.Add($"coins {count}"));
        Host.Capture.Clear();
    }

    public HeadlessHost Host { get; }

    public ResourcesSystem Resources { get; }

    public RewardsSystem System { get; }

    public RewardsSystemSettings Settings => RewardsSystemSettings.Required;

    public List<string> Heard { get; } = [];

    public int Coins => Resources.GetResourceCount<Coins>();

    public Transform Panel => Host.Engine.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "Canvas").Find("Panel")!.Transform;

    public IReadOnlyList<string> Errors => Host.Capture.Messages(LogLevel.Error);

    /// <summary>A completion callback that records "complete" (and the coins at that moment).</summary>
    public Action Complete() => () => Heard.Add($"complete at {Coins}");

    public void Dispose() => Host.Dispose();
}

/// <summary>A visualisation that only waits: the given seconds of game time.</summary>
public sealed class WaitingVisualization(float seconds, List<string> heard) : IRewardVisualization
{
    public IEnumerator Invoke()
    {
        heard.Add("shown");
        yield return new WaitSeconds(seconds);
        heard.Add("shown done");
    }
}
