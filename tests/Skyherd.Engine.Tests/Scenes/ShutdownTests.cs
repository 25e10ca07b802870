/*
 * Fixes the order in which shutting the engine down takes scenes and objects apart, and what can
 * still be seen of them meanwhile. Two game scenes and one survivor are set up, and a hook on each
 * object's Destroyed step records which of the others are still present.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Scenes;

[Collection("Engine")]
public sealed class ShutdownTests
{
    [Fact]
    public void Shutdown_DestroysGameScenesNewestFirst_ThenTheSurvivors_AndDestroyedObjectsCountAsNone()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Game", scene =>
        {
            new SceneObject("First", scene).AddComponent<Probe>();
            new SceneObject("Second", scene).AddComponent<Probe>();
        });
        engine.Engine.Scenes.Register("Extra", scene => new SceneObject("Extra", scene).AddComponent<Probe>());
        engine.Host.LoadScene("Game");
        // References are taken before the shutdown so that the hooks can ask about objects that
        // are already gone.
        var roots = engine.Engine.Scenes.ActiveScene!.RootObjects.ToArray();
        var first = roots[0];
        var second = roots[1];
        engine.Host.LoadScene("Extra", LoadSceneMode.Additive);
        var extra = engine.Engine.Scenes.GetSceneByName("Extra")!.RootObjects[0];
        var keeper = new SceneObject("Keeper");
        var keeperProbe = keeper.AddComponent<Probe>();
        engine.Engine.Scenes.DontDestroyOnLoad(keeper);
        engine.Run();

        engine.Once("Extra.Destroyed", _ => engine.Record($"keeper={keeper.IsPresent()} first={first.IsPresent()}"));
        engine.Once("First.Destroyed", _ => engine.Record($"keeper={keeper.IsPresent()} second={second.IsPresent()} extra={extra.IsPresent()}"));
        engine.Once("Second.Destroyed", _ => engine.Record($"first={first.IsPresent()} firstProbe={EngineObject.Exists(first.Components[0])}"));
        // Asking a destroyed object for its component must not throw; the answer just counts as
        // not present, as the object itself does.
        engine.Once("Keeper.Destroyed", _ => engine.Record($"first={first.IsPresent()} second={EngineObject.Exists(second)} secondProbe={second.GetComponent<Probe>().IsPresent()}"));

        engine.Engine.Shutdown();

        // Disable steps are left out, so just the order of destruction and the hooks' notes are
        // compared.
        var destroyed = engine.Drain().Where(e => !e.EndsWith(".Disable", StringComparison.Ordinal));
        // Extra was loaded after Game and so goes first. Inside Game the objects go in creation
        // order, and the survivor sees all of them gone.
        Assert.Equal(
            [
                "Extra.Destroyed", "keeper=True first=True",
                "First.Destroyed", "keeper=True second=True extra=False",
                "Second.Destroyed", "first=False firstProbe=False",
                "Keeper.Destroyed", "first=False second=False secondProbe=False",
            ],
            destroyed);
        Assert.False(keeperProbe.IsPresent());
        Assert.Empty(engine.Engine.Scenes.LoadedScenes);
    }
}
