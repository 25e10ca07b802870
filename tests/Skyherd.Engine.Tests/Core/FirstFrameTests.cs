/*
 * Checks when a new or newly enabled component gets its FirstFrame call: at the start of a frame,
 * ahead of the physics steps. Objects are created or enabled from different points of the loop,
 * and the logs of that frame and the next are filtered by name and compared with exact lists.
 * Three physics steps per frame make a call that comes too early visible.
 */
using Skyherd.Engine.Routines;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class FirstFrameTests
{
    // Three physics steps per frame, so an object made in the first one has two more to miss.
    private const float FrameTime = 0.06f;

    [Theory]
    [InlineData("PhysicsStep")]
    [InlineData("Frame")]
    [InlineData("AfterFrame")]
    [InlineData("EndOfFrame")]
    [InlineData("Pump")]
    public void AnObjectMadeDuringAFrame_GetsNoCallsBeforeItsFirstFrame_AtTheStartOfTheNext(string phase)
    {
        using var engine = new TestEngine(FrameTime);
        var template = TestEngine.Template();
        new SceneObject("Child", template).AddComponent<Probe>();
        var spawner = TestEngine.Spawn<Probe>("Spawner");
        engine.Run();

        // Clones the template's root object, the one named Child, so its events can be told apart
        // from the spawner's.
        void SpawnNow() => EngineObject.Instantiate(template.RootObjects[0]);
        switch (phase)
        {
            case "EndOfFrame":
                // The end of the frame and the pump have no Probe event to hook, so those phases
                // are reached through a routine and through the synchronization context.
                spawner.StartRoutine(ThenRun(WaitEndOfFrame.Instance, SpawnNow));
                break;
            case "Pump":
                SynchronizationContext.Current!.Post(_ => SpawnNow(), null);
                break;
            default:
                engine.Once("Spawner." + phase, _ => SpawnNow());
                break;
        }

        var spawnFrame = ChildEvents(engine.Run());
        var nextFrame = ChildEvents(engine.Run());

        // Create and Enable come at once, but even an object made in the first physics step gets
        // none of the remaining steps, nor Frame or AfterFrame.
        Assert.Equal(["Child.Create", "Child.Enable"], spawnFrame);
        Assert.Equal(
            ["Child.FirstFrame", "Child.PhysicsStep", "Child.PhysicsStep", "Child.PhysicsStep", "Child.Frame", "Child.AfterFrame"],
            nextFrame);
    }

    [Fact]
    public void AnObjectMadeDuringAFirstFrame_StartsInTheSamePass_BeforeAnyPhysicsStep()
    {
        using var engine = new TestEngine(FrameTime);
        engine.Once("Spawner.FirstFrame", _ => TestEngine.Spawn<Probe>("Child"));
        TestEngine.Spawn<Probe>("Spawner");
        engine.Drain();

        // The first six events reach as far as the first physics step, enough to show that the
        // child's FirstFrame precedes it.
        Assert.Equal(
            [
                "Spawner.FirstFrame", "Child.Create", "Child.Enable", "Child.FirstFrame",
                "Spawner.PhysicsStep", "Child.PhysicsStep",
            ],
            engine.Run().Take(6));
    }

    [Fact]
    public void AComponentEnabledLater_GetsItsFirstFrameOnlyThen_AtTheStartOfTheFollowingFrame()
    {
        using var engine = new TestEngine(FrameTime);
        var late = new SceneObject("Late");
        late.SetActive(false);
        // Disabled while its object is inactive, so activating the object gives Create without
        // Enable.
        late.AddComponent<Probe>().Enabled = false;
        late.SetActive(true);
        TestEngine.Spawn<Probe>("Enabler");
        Assert.Equal(["Late.Create", "Enabler.Create", "Enabler.Enable"], engine.Drain());
        // Lets frames pass while the component is disabled; its FirstFrame must still be
        // outstanding when it is enabled below.
        engine.Run(3);

        // Enabling in the middle of a frame logs Enable immediately, while FirstFrame waits for
        // the next frame.
        engine.Once("Enabler.Frame", _ => late.GetComponent<Probe>()!.Enabled = true);
        Assert.Equal(["Late.Enable"], ChildEvents(engine.Run(), "Late."));

        Assert.Equal(
            ["Late.FirstFrame", "Late.PhysicsStep", "Late.PhysicsStep", "Late.PhysicsStep", "Late.Frame", "Late.AfterFrame"],
            ChildEvents(engine.Run(), "Late."));
    }

    private static List<string> ChildEvents(List<string> events, string prefix = "Child.")
        => events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private static System.Collections.IEnumerator ThenRun(object wait, Action action)
    {
        yield return wait;
        action();
    }
}
