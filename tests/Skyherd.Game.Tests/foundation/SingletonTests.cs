/*
 * Checks the one-instance rule of scene singletons and of singletons created on demand, and how a
 * settings asset that cannot be found behaves. A Singleton registers the component that was added
 * to an object, while an AutoSingleton makes its own object when Instance is first read. In both
 * cases a copy that arrives while another is registered is destroyed with a warning. Instance and
 * Exists are static, so each test starts its own HeadlessHost before touching them.
 */
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Logging;
using Skyherd.Game.Tests.Support;

namespace Skyherd.Game.Tests.Foundation;

public sealed class TestPlanet : Singleton<TestPlanet>
{
    /// <summary>
    /// Counts calls instead of keeping a flag, so a repeated Initialize would show.
    /// </summary>
    public int Initialized;

    public override void Initialize() => Initialized++;
}

public sealed class TestService : AutoSingleton<TestService>
{
    public int Initialized;

    public override void Initialize() => Initialized++;
}

/// <summary>
/// Has no behaviour; finding none after the load shows that the duplicate's neighbours on the
/// object went too.
/// </summary>
public sealed class Companion : Component
{
}

public sealed class MissingSettings : StaticSettingsAsset<MissingSettings>
{
}

[Collection("Engine")]
public sealed class SingletonTests
{
    [Fact]
    public void A_second_singleton_warns_and_disappears_with_its_whole_object()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Level", scene =>
        {
            // Planet A comes first and so holds the registration; Planet B is the one that must
            // go.
            new SceneObject("Planet A", scene).AddComponent<TestPlanet>();
            var b = new SceneObject("Planet B", scene);
            b.AddComponent<Companion>();
            b.AddComponent<TestPlanet>();
            new SceneObject("Moon", scene).Transform.SetParentWithoutLifecycleForTests(b);
        });

        host.LoadScene("Level");

        Assert.Equal("Planet A", TestPlanet.Instance!.SceneObject.Name);
        Assert.Equal(
            "[Singleton] Instance Skyherd.Game.Tests.Foundation.TestPlanet already exists. Destroying Planet B...",
            Assert.Single(host.Capture.Messages(LogLevel.Warning)));
        var level = host.Engine.Scenes.GetSceneByName("Level")!;
        Assert.DoesNotContain(level.RootObjects, o => o.Name == "Planet B");
        Assert.Empty(host.Engine.Scenes.FindAllOf<Companion>());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Initialize_runs_on_the_first_frame_only_when_auto_initialize_is_on(bool auto, int expected)
    {
        using var host = new HeadlessHost();
        // AutoInitializeOnStart is set in the callback, before any frame runs, and the count must
        // still be 0 afterwards.
        var planet = new SceneObject("Planet").AddComponentWith<TestPlanet>(p => p.AutoInitializeOnStart = auto);
        Assert.Equal(0, planet.Initialized);

        // Three frames rather than one, so an Initialize repeated each frame would give 3 instead
        // of 1.
        host.Step(3);

        Assert.Equal(expected, planet.Initialized);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Surviving_a_scene_change_follows_the_flag(bool dontDestroy)
    {
        using var host = new HeadlessHost();
        // The target scene is empty, so a planet found after the load can only have survived the
        // change.
        host.Engine.Scenes.Register("Empty", _ => { });
        new SceneObject("Planet").AddComponentWith<TestPlanet>(p => p.DontDestroyOnLoad = dontDestroy);

        host.LoadScene("Empty");

        Assert.Equal(dontDestroy, TestPlanet.Exists);
        Assert.Equal(dontDestroy, TestPlanet.Instance is not null);
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_copy_registers()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("First").AddComponent<TestPlanet>();
        // Destruction has to release the registration at once; otherwise Second would be treated
        // as a duplicate, with a warning.
        EngineObject.DestroyImmediate(first.SceneObject);

        var second = new SceneObject("Second").AddComponent<TestPlanet>();

        Assert.Same(second, TestPlanet.Instance);
        Assert.Empty(host.Capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_auto_singleton_creates_one_surviving_object_and_initializes_once()
    {
        using var host = new HeadlessHost();
        // Reading Exists must not create the service; only reading Instance does.
        Assert.False(TestService.Exists);

        var first = TestService.Instance;
        var second = TestService.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, first.Initialized);
        Assert.Equal("Skyherd.Game.Tests.Foundation.TestService", first.SceneObject.Name);
        // The created object lives in the survivors' scene, which keeps it through scene changes.
        Assert.Equal(SceneManager.SurvivorsSceneName, first.SceneObject.Scene.Name);
    }

    [Fact]
    public void An_auto_singleton_placed_by_a_designer_does_not_register_and_a_later_copy_is_destroyed()
    {
        using var host = new HeadlessHost();
        var placed = new SceneObject("Placed").AddComponent<TestService>();
        // Adding the component by hand leaves the registration empty, so Instance below makes a
        // new object instead of adopting this one.
        Assert.False(TestService.Exists);

        var created = TestService.Instance;
        Assert.NotSame(placed, created);

        // Now an instance is registered, so this copy is destroyed, unlike the placed one that
        // came before it.
        var late = new SceneObject("Late").AddComponent<TestService>();

        Assert.True(late.SceneObject.IsDestroyed);
        Assert.Same(created, TestService.Instance);
        Assert.Equal(
            "[Singleton] Instance Skyherd.Game.Tests.Foundation.TestService already exists. Destroying Late...",
            Assert.Single(host.Capture.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void A_missing_settings_asset_reads_as_none_and_is_looked_for_again_each_time()
    {
        var content = new CountingContent();
        using var host = new HeadlessHost(new EngineOptions { Content = content });

        Assert.Null(MissingSettings.Instance);
        Assert.Null(MissingSettings.Instance);

        // Two reads cause two requests: the failed lookup is not remembered, so an asset that
        // turns up later can still be found.
        Assert.Equal(["Settings/MissingSettings", "Settings/MissingSettings"], content.AssetRequests);
    }

    /// <summary>
    /// Finds nothing for any request and records the asset paths asked for, which shows how often
    /// the lookup reaches the content.
    /// </summary>
    private sealed class CountingContent : IContentSource
    {
        public List<string> AssetRequests { get; } = [];

        public Scene? LoadScene(string name) => null;

        public SceneObject? LoadTemplate(string name) => null;

        public EngineObject? LoadAsset(string path)
        {
            AssetRequests.Add(path);
            return null;
        }
    }
}
