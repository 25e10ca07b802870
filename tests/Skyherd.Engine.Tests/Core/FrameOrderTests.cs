/*
 * Fixes the order of the engine's main loop and of the components inside each phase. The first
 * test puts one recording action into each part of a single frame, from FirstFrame to the saving
 * of preferences, and compares the whole log. The others spawn Recorder subclasses with different
 * ExecutionOrder attributes and check that lower orders run first, that equal orders keep their
 * registration order, and that subclasses inherit the attribute.
 */
using Skyherd.Engine.Routines;
using Skyherd.Engine.Storage;
using Skyherd.Engine.Tasks;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.Tweening;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class FrameOrderTests
{
    [Fact]
    public void OneFrame_RunsEveryPhaseInTheLoopsOrder()
    {
        // 0.04 s frames: two physics steps each.
        using var engine = new TestEngine(frameTime: 0.04f);
        // Logs the simulation step itself, which must fall between the components' PhysicsStep
        // calls and the routines waiting for that step.
        engine.Engine.Physics = new RecordingSimulation(engine);
        engine.Engine.Scenes.Register("Next", scene => new SceneObject("Arrival", scene).AddComponent<Probe>());
        var old = TestEngine.Spawn<Probe>("Old");
        var doomed = TestEngine.Spawn<Probe>("Doomed");
        // Gets the FirstFrame calls of Old and Doomed out of the way, so that New, spawned next,
        // is the one component with a FirstFrame in the tested frame.
        engine.Run();

        TestEngine.Spawn<Probe>("New");
        old.StartRoutine(AfterEachPhysicsStep(engine));
        // A null wait resumes in the next frame, after the Frame calls and before posted tasks.
        old.StartRoutine(Recording(engine, null, "Routine.NextFrame"));
        old.StartRoutine(Recording(engine, WaitEndOfFrame.Instance, "Routine.EndOfFrame"));
        SynchronizationContext.Current!.Post(_ => engine.Record("Task.Posted"), null);
        var tweened = 0f;
        Tweens.To(null, () => tweened, v => engine.Record("Tween.Set"), 1f, 10f);
        EngineObject.Destroy(doomed.SceneObject);
        // The load is requested before the frame runs but carried out near its end: Arrival.Create
        // must follow Doomed.Destroyed.
        engine.Engine.Scenes.LoadScene("Next", LoadSceneMode.Additive);
        Prefs.SetInt("score", 7);
        var prefsFile = engine.Engine.Folders!.PreferencesFile;
        // Samples the disk while the new scene is being created. False here and True after Run
        // together place the saving of preferences behind the scene load.
        engine.Once("Arrival.Create", _ => engine.Record("PrefsOnDisk=" + File.Exists(prefsFile)));
        Assert.Equal(["New.Create", "New.Enable"], engine.Drain());

        Assert.Equal(
            [
                "New.FirstFrame",
                "Old.PhysicsStep", "Doomed.PhysicsStep", "New.PhysicsStep", "Simulation.Step", "Routine.AfterPhysicsStep",
                "Old.PhysicsStep", "Doomed.PhysicsStep", "New.PhysicsStep", "Simulation.Step", "Routine.AfterPhysicsStep",
                "Old.Frame", "Doomed.Frame", "New.Frame",
                "Routine.NextFrame",
                "Task.Posted",
                "Tween.Set",
                "Old.AfterFrame", "Doomed.AfterFrame", "New.AfterFrame",
                "Routine.EndOfFrame",
                "Doomed.Disable", "Doomed.Destroyed",
                "Arrival.Create", "PrefsOnDisk=False", "Arrival.Enable",
            ],
            engine.Run());
        Assert.True(File.Exists(prefsFile));
        // A fresh store has to read the file, so this checks what was written and not a value held
        // in memory.
        Assert.Equal(7, new PreferencesStore(prefsFile).GetInt("score"));
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Enable")]
    [InlineData("FirstFrame")]
    [InlineData("PhysicsStep")]
    [InlineData("Frame")]
    [InlineData("AfterFrame")]
    public void EveryPhase_CallsLowerExecutionOrdersFirst_AndEqualOrdersInRegistrationOrder(string step)
    {
        using var engine = new TestEngine();
        // Building the components in one scene load lets Create and Enable be sorted across
        // objects too; spawned one by one, they would be created in spawn order.
        engine.Engine.Scenes.Register("Ordered", scene =>
        {
            // Registered out of order, some on one object, some on children.
            var a = new SceneObject("A", scene);
            // Labels are set after AddComponent, yet the Create case expects them in the log, so
            // Create must not run until the builder has finished.
            a.AddComponent<Order0>().Label = "0a";
            a.AddComponent<Order1>().Label = "1";
            var b = new SceneObject("B", scene);
            b.Transform.SetParent(a.Transform);
            b.AddComponent<OrderMinus100>().Label = "-100";
            b.AddComponent<OrderMinus150000>().Label = "-150000";
            var c = new SceneObject("C", scene);
            c.AddComponent<Order0>().Label = "0b";
            c.AddComponent<OrderMinus900>().Label = "-900";
            var d = new SceneObject("D", scene);
            d.Transform.SetParent(c.Transform);
            d.AddComponent<OrderMinus200>().Label = "-200";
            d.AddComponent<OrderMinus100000>().Label = "-100000";
        });

        engine.Host.LoadScene("Ordered");
        var events = engine.Run();
        // Puts whatever Drain still returns in front, so the list covers the load as well as the
        // frame.
        events.InsertRange(0, engine.Drain());

        // The leading dot keeps "Frame" from also matching FirstFrame and AfterFrame:
        // "0a.AfterFrame" does not end with ".Frame".
        var suffix = "." + step;
        var labels = events.Where(e => e.EndsWith(suffix, StringComparison.Ordinal)).Select(e => e[..^suffix.Length]);
        // Order beats hierarchy: -150000 sits on child B and still runs before its parent A. The
        // tie between 0a and 0b goes to the one added first.
        Assert.Equal(["-150000", "-100000", "-900", "-200", "-100", "0a", "0b", "1"], labels);
    }

    [Fact]
    public void EqualOrders_RunInTheOrderTheyStarted_AcrossFrames()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Order1>("Late1");
        TestEngine.Spawn<Probe>("First0");
        engine.Run();
        TestEngine.Spawn<OrderMinus100>("Early");
        TestEngine.Spawn<Probe>("Second0");
        engine.Run();

        // Late1 was spawned first and Early third, so sorting by spawn time alone would fail.
        // First0 and Second0 share an order and keep their spawn order although they started in
        // different frames.
        var frames = engine.Run().Where(e => e.EndsWith(".Frame", StringComparison.Ordinal));

        Assert.Equal(["Early.Frame", "First0.Frame", "Second0.Frame", "Late1.Frame"], frames);
    }

    [Fact]
    public void ASubclass_InheritsItsBasesOrder_UnlessItDeclaresItsOwn()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Default");
        TestEngine.Spawn<OwnOrder>("Own");
        TestEngine.Spawn<InheritedOrder>("Inherited");
        engine.Run();

        var frames = engine.Run().Where(e => e.EndsWith(".Frame", StringComparison.Ordinal));

        // Inherited was spawned last but runs first through its base's -900; Own has the same
        // base, but its declared 5 moves it behind the default order.
        Assert.Equal(["Inherited.Frame", "Default.Frame", "Own.Frame"], frames);
    }

    /// <summary>
    /// Loops forever but yields on each pass, so it logs once per physics step, twice in a 0.04 s
    /// frame.
    /// </summary>
    private static System.Collections.IEnumerator AfterEachPhysicsStep(TestEngine engine)
    {
        while (true)
        {
            yield return WaitPhysicsStep.Instance;
            engine.Record("Routine.AfterPhysicsStep");
        }
    }

    private static System.Collections.IEnumerator Recording(TestEngine engine, object? wait, string evt)
    {
        yield return wait;
        engine.Record(evt);
    }

    [ExecutionOrder(-150000)]
    private sealed class OrderMinus150000 : Recorder;

    [ExecutionOrder(-100000)]
    private sealed class OrderMinus100000 : Recorder;

    [ExecutionOrder(-900)]
    private sealed class OrderMinus900 : Recorder;

    [ExecutionOrder(-200)]
    private sealed class OrderMinus200 : Recorder;

    [ExecutionOrder(-100)]
    private sealed class OrderMinus100 : Recorder;

    /// <summary>
    /// Carries no attribute and so takes the default order, which sorts between -100 and 1.
    /// </summary>
    private sealed class Order0 : Recorder;

    [ExecutionOrder(1)]
    private sealed class Order1 : Recorder;

    /// <summary>
    /// Declares no order of its own, so the attribute has to be found on the base class.
    /// </summary>
    private class InheritedOrder : OrderMinus900Base;

    [ExecutionOrder(5)]
    private sealed class OwnOrder : OrderMinus900Base;

    [ExecutionOrder(-900)]
    private class OrderMinus900Base : Recorder;
}
