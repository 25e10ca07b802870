/*
 * Pins down when destroying an engine object takes effect and which calls the victim still gets.
 * Each test builds its own TestEngine, sets up scene objects, usually carrying Probe components
 * that log events such as "Victim.Frame", and compares the log returned by Run or Drain with an
 * exact list. Actions hooked with Once run right after the named event is logged, so what they
 * record follows it in the list. Destroy is expected to wait for the end of the frame, while
 * DestroyImmediate must finish before it returns.
 */
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class DestroyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_AfterTheEndOfFrameRoutines(bool wholeObject)
    {
        using var engine = new TestEngine();
        var killer = TestEngine.Spawn<Probe>("Killer");
        var victim = TestEngine.Spawn<Probe>("Victim");
        engine.Run();
        // The theory runs once against the component alone and once against the object that owns
        // it; the expected log is the same for both.
        EngineObject target = wholeObject ? victim.SceneObject : victim;
        // Killer was spawned first, so its Frame comes before Victim's. Victim.Frame and
        // Victim.AfterFrame in the list therefore show that a pending Destroy does not cut off
        // calls later in the same frame.
        engine.Once("Killer.Frame", killer =>
        {
            EngineObject.Destroy(target);
            // Started after Destroy, yet it must still see the target at the end of the frame,
            // which places the removal behind the end-of-frame routines.
            killer.StartRoutine(RecordPresence(engine, target, WaitEndOfFrame.Instance));
        });
        engine.Once("Killer.AfterFrame", _ => engine.Record("Victim present=" + target.IsPresent()));

        Assert.Equal(
            [
                "Killer.PhysicsStep", "Victim.PhysicsStep",
                "Killer.Frame", "Victim.Frame",
                "Killer.AfterFrame", "Victim present=True", "Victim.AfterFrame",
                "Victim present=True",
                "Victim.Disable", "Victim.Destroyed",
            ],
            engine.Run());
        Assert.False(EngineObject.Exists(target));
        Assert.False(victim.IsPresent());
        // Destroying the component leaves its owner alive; destroying the owner takes the
        // component with it.
        Assert.Equal(!wholeObject, victim.SceneObject.IsPresent());
        Assert.Null(victim.SceneObject.GetComponent<Probe>());
        Assert.All(engine.Run(2), e => Assert.StartsWith("Killer.", e, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyImmediate_TakesEffectBeforeItReturns(bool wholeObject)
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Killer");
        var victim = TestEngine.Spawn<Probe>("Victim");
        engine.Run();
        EngineObject target = wholeObject ? victim.SceneObject : victim;
        // The kill happens between Killer.Frame and the victim's own Frame, so Victim.Frame and
        // Victim.AfterFrame must be missing from the list.
        engine.Once("Killer.Frame", _ =>
        {
            EngineObject.DestroyImmediate(target);
            engine.Record("Victim present=" + target.IsPresent());
        });

        Assert.Equal(
            [
                "Killer.PhysicsStep", "Victim.PhysicsStep",
                "Killer.Frame", "Victim.Disable", "Victim.Destroyed", "Victim present=False",
                "Killer.AfterFrame",
            ],
            engine.Run());
    }

    [Fact]
    public void DestroyingAParent_DisablesTheWholeHierarchy_ThenDestroysIt()
    {
        using var engine = new TestEngine();
        var parent = TestEngine.Spawn<Probe>("Parent");
        var child = TestEngine.Spawn<Probe>("Child", parent.Transform);
        var grandchild = TestEngine.Spawn<Probe>("Grandchild", child.Transform);
        // Read before the destruction, so the root list can be checked later without asking a
        // destroyed object for its scene.
        var scene = parent.SceneObject.Scene;
        engine.Run();

        EngineObject.DestroyImmediate(parent.SceneObject);

        // Two passes, parents first in both: the whole tree is disabled before the first Destroyed
        // call, so no object is torn down while a descendant is still enabled.
        Assert.Equal(
            [
                "Parent.Disable", "Child.Disable", "Grandchild.Disable",
                "Parent.Destroyed", "Child.Destroyed", "Grandchild.Destroyed",
            ],
            engine.Drain());
        EngineObject[] gone = [parent, child, grandchild, parent.SceneObject, child.SceneObject, grandchild.SceneObject, grandchild.Transform];
        Assert.All(gone, o => Assert.False(o.IsPresent(), o.GetType().Name + " " + o.Name));
        Assert.DoesNotContain(parent.SceneObject, scene.RootObjects);
        Assert.Empty(engine.Run());
    }

    [Fact]
    public void DestroyingAChild_DetachesItFromItsParent()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);

        EngineObject.Destroy(child);
        // Destroy has only queued the child, so the parent still counts it until a frame has run.
        Assert.Equal(1, parent.Transform.ChildCount);
        engine.Run();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.Find("Child"));
        Assert.True(parent.IsPresent());
    }

    [Fact]
    public void AComponentThatWasNeverCreated_IsDestroyedWithoutCalls()
    {
        using var engine = new TestEngine();
        var sleeper = new SceneObject("Sleeper");
        // Deactivated before the component is added, so Create never runs for the probe. That is
        // why neither Disable nor Destroyed may be logged.
        sleeper.SetActive(false);
        var probe = sleeper.AddComponent<Probe>();

        EngineObject.DestroyImmediate(sleeper);

        Assert.Empty(engine.Drain());
        Assert.False(probe.IsPresent());
    }

    [Fact]
    public void DestroyingAnObjectTwice_OrNothing_IsHarmless()
    {
        using var engine = new TestEngine();
        var probe = TestEngine.Spawn<Probe>("Once");
        engine.Drain();

        // Two requests are queued within one frame; after it, the dead object and its dead
        // component are destroyed once more. One Disable and one Destroyed must be the whole
        // result.
        EngineObject.Destroy(probe.SceneObject);
        EngineObject.Destroy(probe.SceneObject);
        EngineObject.Destroy(null);
        var events = engine.Run();
        EngineObject.DestroyImmediate(probe.SceneObject);
        EngineObject.Destroy(probe);
        events.AddRange(engine.Run());

        // The suffix filter drops FirstFrame, Frame, AfterFrame and PhysicsStep, leaving the
        // lifecycle calls.
        Assert.Equal(["Once.Disable", "Once.Destroyed"], events.Where(e => !e.EndsWith("Frame", StringComparison.Ordinal) && !e.EndsWith("Step", StringComparison.Ordinal)));
        Assert.Empty(engine.Errors);
    }

    private static System.Collections.IEnumerator RecordPresence(TestEngine engine, EngineObject target, object wait)
    {
        yield return wait;
        engine.Record("Victim present=" + target.IsPresent());
    }
}
