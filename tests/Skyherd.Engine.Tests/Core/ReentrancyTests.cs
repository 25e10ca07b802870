/*
 * Drives an engine whose component steps misbehave: they destroy a sibling or add a component
 * during a walk, or throw. Each test spawns labelled Probe components and runs a frame so that
 * they are up. It then hooks one step by its "label.step" name and reads back the step names that
 * Run returns. The theory checks that each original component still gets its closing steps exactly
 * once, and the fact checks that a throwing step costs nothing but itself.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

/// <summary>Steps that change the object they run on while the engine is walking its components.</summary>
[Collection("Engine")]
public sealed class ReentrancyTests
{
    public static TheoryData<string, string, string> Cases
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var trigger in new[] { "deactivate", "destroy", "destroy at frame end" })
            {
                foreach (var step in new[] { "A.Disable", "A.Destroyed" })
                {
                    foreach (var change in new[] { "destroy sibling now", "add component" })
                    {
                        // Switching off destroys nothing, so a hook on A.Destroyed would never
                        // fire here. That leaves 10 of the 3 x 2 x 2 = 12 combinations.
                        if (trigger == "deactivate" && step == "A.Destroyed")
                        {
                            continue;
                        }

                        data.Add(trigger, step, change);
                    }
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStepThatChangesItsObjectsComponents_DoesNotBreakTheWalk(string trigger, string step, string change)
    {
        using var engine = new TestEngine();
        var owner = new SceneObject("Owner");
        owner.AddComponent<Probe>().Label = "A";
        var sibling = owner.AddComponent<Probe>();
        sibling.Label = "B";
        engine.Run();
        // Hooked after the first Run and before the trigger, so the change lands inside the walk
        // that the trigger starts. For the frame-end case that walk happens within the Run below.
        engine.Once(step, a =>
        {
            if (change == "destroy sibling now")
            {
                EngineObject.DestroyImmediate(sibling);
            }
            else
            {
                a.SceneObject.AddComponent<Probe>().Label = "C";
            }
        });

        switch (trigger)
        {
            case "deactivate":
                owner.SetActive(false);
                break;
            case "destroy":
                EngineObject.DestroyImmediate(owner);
                break;
            default:
                EngineObject.Destroy(owner);
                break;
        }

        // The list also holds steps that ran inside the trigger itself, before this call.
        var events = engine.Run();
        Assert.Single(events, "A.Disable");
        Assert.Single(events, "B.Disable");
        // B is destroyed by the hook or along with its owner. Only "deactivate" with "add
        // component" leaves it alive, so 0 is expected there.
        var siblingDestroyed = change == "destroy sibling now" || trigger != "deactivate";
        Assert.Equal(siblingDestroyed ? 1 : 0, events.Count(e => e == "B.Destroyed"));
        Assert.DoesNotContain(events, e => e.StartsWith("C.", StringComparison.Ordinal));
        Assert.Empty(engine.Errors);
        if (trigger != "deactivate")
        {
            Assert.False(owner.IsPresent());
            Assert.All(owner.Components, c => Assert.False(c.IsPresent()));
        }
    }

    [Fact]
    public void AnExceptionInAStep_IsLogged_AndTheOtherComponentsStillRun()
    {
        using var engine = new TestEngine();
        TestEngine.Spawn<Probe>("Faulty");
        TestEngine.Spawn<Probe>("Healthy");
        engine.Run();
        engine.On("Faulty.Frame", _ => throw new InvalidOperationException("frame step broke"));

        var events = engine.Run(2);

        // On, unlike Once, stays hooked, so two frames give two errors. The two AfterFrame steps
        // show that a throw does not switch the component off.
        Assert.Equal(2, events.Count(e => e == "Healthy.Frame"));
        Assert.Equal(2, events.Count(e => e == "Faulty.AfterFrame"));
        Assert.Equal(2, engine.Errors.Count(e => e.Contains("frame step broke", StringComparison.Ordinal)));
    }
}
