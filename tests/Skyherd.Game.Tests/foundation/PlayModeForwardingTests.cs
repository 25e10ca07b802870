using System.Text.Json.Nodes;
using Kestrix.Miscellaneous;
using Kestrix.Systems.GlobalEvents;
using Kestrix.Systems.LoadersScenes;
using Skyherd.Engine;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Foundation;

/// <summary>Counts its creation steps in a static, so a test sees creations of objects that are gone since.</summary>
public sealed class CreationCounter : Component
{
    public static int Created { get; set; }

    protected override void OnCreate() => Created++;
}

/// <summary>A run that starts directly in a game scene is booted first, then returns to that scene (or goes to the first one).</summary>
[Collection("Engine")]
public sealed class PlayModeForwardingTests
{
    [Theory]
    [InlineData(true, "Arena")]
    [InlineData(false, "Game")]
    public void A_run_started_in_a_game_scene_boots_first_and_ends_where_the_controller_says(bool getBackHere, string expected)
    {
        using var content = ArenaContent(getBackHere);
        using var run = new GameRun(content.Root);
        var analytics = new RecordingAnalytics();
        Analytics.Service = analytics;
        CreationCounter.Created = 0;

        run.Host.LoadScene("Arena");
        Assert.All(run.Scenes.ActiveScene!.RootObjects, o => Assert.False(o.ActiveSelf));
        run.Host.Step();

        // Nothing of the game scene ran before the systems were up: the boot scene replaced it a frame later.
        Assert.Equal(0, CreationCounter.Created);
        Assert.Equal("Initialization", run.ActiveSceneName);
        Assert.True(PlayModeController.IsForwardingToInitialization);
        Assert.Equal(getBackHere ? "Arena" : null, PlayModeController.GetBackToSceneName);

        run.RunUntil(() => run.Scenes.FindFirst<LevelLoader>() is { Level: not null }, 600, "a level is created");

        Assert.Equal(expected, run.ActiveSceneName);
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.Null(PlayModeController.GetBackToSceneName);
        Assert.True(GameStartPoint.IsInitialized);
        Assert.NotNull(GlobalEventsSystem.Instance);
        Assert.Equal(["started 1"], analytics.Calls);
        Assert.Equal(expected == "Arena" ? 1 : 0, CreationCounter.Created);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void After_a_normal_boot_the_controller_lets_the_scene_run()
    {
        using var content = ArenaContent(getBackHere: true);
        using var run = new GameRun(content.Root);
        run.BootTo("Game");
        CreationCounter.Created = 0;

        run.Scenes.LoadScene("Arena");
        run.Host.Step();

        Assert.Equal("Arena", run.ActiveSceneName);
        Assert.Equal(1, CreationCounter.Created);
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.NotNull(run.Scenes.FindFirst<LevelLoader>()!.Level);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_debug_mark_keeps_its_object_only_in_a_development_build(bool development)
    {
        DebugMark.IsDevelopmentBuild = development;
        try
        {
            using var run = new GameRun();
            var scene = run.Scenes.CreateScene("Marks");
            CreationCounter.Created = 0;

            var marked = new SceneObject("Cheats", scene);
            marked.SetActive(false);
            marked.AddComponent<CreationCounter>();
            marked.AddComponent<DebugMark>();
            var child = new SceneObject("Child", scene);
            child.Transform.SetParent(marked.Transform);
            child.AddComponent<CreationCounter>();
            var released = new SceneObject("Shop", scene);
            released.SetActive(false);
            released.AddComponent<CreationCounter>();
            released.AddComponent<ReleaseMark>();

            marked.SetActive(true);
            released.SetActive(true);

            // The mark runs first whatever its place on the object; in a release build nothing else does.
            Assert.Equal(development, marked.ActiveSelf);
            Assert.True(released.ActiveSelf);
            Assert.Equal(development ? 3 : 1, CreationCounter.Created);
        }
        finally
        {
            DebugMark.IsDevelopmentBuild = true;
        }
    }

    /// <summary>The shipped content with a second game scene, "Arena" (a copy of "Game" with a creation counter).</summary>
    private static ContentFolder ArenaContent(bool getBackHere)
    {
        var content = ContentFolder.CopyOfShipped();
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "Scenes", "Game.json")))!;
        ContentFolder.Component(scene, "PlayModeController", "Kestrix.Miscellaneous.PlayModeController")["fields"]!["GetBackHere"] = getBackHere;
        scene["objects"]!.AsArray().Add(JsonNode.Parse("""{ "name": "Counter", "components": [ { "type": "Skyherd.Game.Tests.Foundation.CreationCounter" } ] }"""));
        content.Write("Scenes/Arena.json", scene.ToJsonString());
        return content;
    }
}
