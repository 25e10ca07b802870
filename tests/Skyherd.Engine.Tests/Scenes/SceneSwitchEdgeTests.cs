/*
 * Pins down scene switches that are disturbed from within, by steps that spawn objects, request
 * another load or move an object out while the switch is under way. The tests hook a Probe's
 * Create or Destroyed step, start the switch through the host or by running frames, and compare
 * the recorded events and the loaded scenes. The rule behind them is that a load requested during
 * a switch waits for the next frame boundary, and that an object belongs to its scene's fate
 * unless it was moved to the survivors.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneSwitchEdgeTests
{
    [Fact]
    public void AnObjectSpawnedByADestructionStep_DuringASceneSwitch_DoesNotOutliveItsScene()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("A", scene => new SceneObject("a", scene).AddComponent<Probe>());
        engine.Engine.Scenes.Register("B", scene => new SceneObject("b", scene).AddComponent<Probe>());
        engine.Host.LoadScene("A");
        engine.Run();
        SceneObject? debris = null;
        // The spawn happens while A is being torn down, when A's own objects are already on their
        // way out.
        engine.Once("a.Destroyed", _ =>
        {
            debris = new SceneObject("Debris");
            debris.AddComponent<Probe>();
        });

        engine.Host.LoadScene("B");
        engine.Run(2);

        Assert.NotNull(debris);
        Assert.False(debris.IsPresent(), $"the debris lives on in '{debris.Scene.Name}'");
        // The debris must vanish before its probe takes a single step, so not even Create or
        // Destroyed is recorded for it.
        Assert.DoesNotContain(engine.Drain(), e => e.StartsWith("Debris.", StringComparison.Ordinal));
        Assert.Equal(["B"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void ALoadRequestedWhileAScenesObjectsAreCreated_TakesEffectAtTheNextBoundary()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Loading", scene => new SceneObject("boot", scene).AddComponent<Probe>());
        engine.Engine.Scenes.Register("Menu", scene => new SceneObject("menu", scene).AddComponent<Probe>());
        engine.On("boot.Create", _ => engine.Engine.Scenes.LoadScene("Menu"));

        engine.Host.LoadScene("Loading");
        Assert.Equal("Loading", engine.Engine.Scenes.ActiveScene!.Name);
        // The request made in Create is still pending: Loading stays active and finishes its own
        // creation first.
        Assert.Equal(["boot.Create", "boot.Enable"], engine.Drain());

        var next = engine.Run();
        Assert.Equal("Menu", engine.Engine.Scenes.ActiveScene!.Name);
        // The boot object gets one full frame before the pending load removes it, and the menu is
        // created at the end of that same Run.
        Assert.Equal(["boot.FirstFrame", "boot.PhysicsStep", "boot.Frame", "boot.AfterFrame", "boot.Disable", "boot.Destroyed", "menu.Create", "menu.Enable"], next);
    }

    [Fact]
    public void ASceneThatLoadsItselfOnCreation_ReloadsOncePerFrame()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Loop", scene => new SceneObject("loop", scene).AddComponent<Probe>());
        var loadsThisFrame = 0;
        // Resets the count for each frame, so the limit of five applies within one frame and does
        // not stop the reloading across frames.
        engine.Engine.FrameStarting += () => loadsThisFrame = 0;
        engine.On("loop.Create", _ =>
        {
            // Bounded, so that a boundary that kept taking new requests fails here instead of hanging.
            if (++loadsThisFrame < 5)
            {
                engine.Engine.Scenes.LoadScene("Loop");
            }
        });

        engine.Host.LoadScene("Loop");
        // Drops the events of the initial load, which has already queued the first reload.
        engine.Drain();

        var events = engine.Run(3);
        // Each of the three frames runs the first frame of the copy made at the previous boundary,
        // then replaces that copy once. Further loads within a boundary would raise the Create
        // count above 3.
        Assert.Equal(3, events.Count(e => e == "loop.Create"));
        Assert.Equal(3, events.Count(e => e == "loop.FirstFrame"));
    }

    [Fact]
    public void DontDestroyOnLoad_CalledDuringCreation_KeepsTheObjectAcrossLaterLoads()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Boot", scene => new SceneObject("services", scene).AddComponent<Probe>());
        engine.Engine.Scenes.Register("Level", scene => new SceneObject("level", scene).AddComponent<Probe>());
        // The object leaves Boot while Boot is still being created, so the move must hold once
        // creation is finished.
        engine.Once("services.Create", s => engine.Engine.Scenes.DontDestroyOnLoad(s.SceneObject));

        engine.Host.LoadScene("Boot");
        engine.Host.LoadScene("Level");
        engine.Host.LoadScene("Level");

        var events = engine.Drain();
        Assert.DoesNotContain("services.Destroyed", events);
        Assert.Equal(2, events.Count(e => e == "level.Create"));
        // The second load of Level destroys the copy made by the first, and the second copy is
        // still alive: two creations, one destruction.
        Assert.Single(events, "level.Destroyed");
        Assert.Equal(["Level", SceneManager.SurvivorsSceneName], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("services", engine.Engine.Scenes.LoadedScenes[1].RootObjects[0].Name);
    }
}
