/*
 * Checks when components are created, enabled, disabled and given their first frame as objects are
 * added, copied, moved and switched on or off. Probe components record each step as text such as
 * "Child.Create", and Drain or Run hands back what was recorded since the last reading. Tests
 * therefore often read once to clear the setup's events and then compare the exact sequence caused
 * by one action. The rule behind them is that creation waits until an object is active in its
 * hierarchy, and then happens at once, inside the call that made it so.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CreationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectThatStaysInactive_IsNeverCreated_UntilItBecomesActiveInTheHierarchy(bool inactiveParent)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        // Switching off the object or its parent must have the same effect, because what counts is
        // being active in the hierarchy.
        var switched = inactiveParent ? parent : child;
        switched.SetActive(false);
        // Added after the object is made inactive. On an active object the component would be
        // created before AddComponent returned.
        child.AddComponent<Probe>();

        Assert.Empty(engine.Run(5));
        Assert.False(child.ActiveInHierarchy);

        switched.SetActive(true);
        Assert.Equal(["Child.Create", "Child.Enable"], engine.Drain());
        // Creation and enabling happen inside SetActive, while the first-frame step waits for the
        // next frame and comes first in it.
        Assert.Equal("Child.FirstFrame", engine.Run()[0]);
    }

    [Fact]
    public void MovingAChildOutFromUnderAnInactiveParent_CreatesIt()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = TestEngine.Spawn<Probe>("Child", parent.Transform);
        Assert.Empty(engine.Run());

        // No frame runs between this call and the check, so changing the parent has to trigger
        // creation by itself.
        child.Transform.SetParent(null);

        Assert.Equal(["Child.Create", "Child.Enable"], engine.Drain());
    }

    /// <summary>
    /// Each row gives the object to deactivate, the events at load and the events once it is active
    /// again. A.Create is in the load column of both rows because the deactivation happens inside
    /// that very step.
    /// </summary>
    public static TheoryData<string, string[], string[]> DeactivationsInsideCreation => new()
    {
        // The object itself: its later component and its child's wait until it is active again.
        {
            "Parent",
            ["A.Create"],
            ["A.Enable", "B.Create", "B.Enable", "D.Create", "D.Enable"]
        },
        // Only the child: the parent's other component goes on being created.
        {
            "Child",
            ["A.Create", "A.Enable", "B.Create", "B.Enable"],
            ["D.Create", "D.Enable"]
        },
    };

    [Theory]
    [MemberData(nameof(DeactivationsInsideCreation))]
    public void DeactivatingAnObjectInsideACreationStep_StopsTheCreationBelowIt_UntilItIsActiveAgain(
        string deactivated, string[] atLoad, string[] atReactivation)
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Level", scene =>
        {
            var parent = new SceneObject("Parent", scene);
            // A and B sit on the parent and D on its child, so a break in the middle of A's
            // creation leaves work both beside it and below it.
            parent.AddComponent<Probe>().Label = "A";
            parent.AddComponent<Probe>().Label = "B";
            var child = new SceneObject("Child", scene);
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Probe>().Label = "D";
        });
        SceneObject? target = null;
        // The action runs inside A's creation step, before A is enabled. It finds the target
        // through the component it receives, so it switches off the object in the loaded scene.
        engine.Once("A.Create", a =>
        {
            target = deactivated == "Parent" ? a.SceneObject : a.SceneObject.Find("Child")!;
            target.SetActive(false);
        });

        engine.Host.LoadScene("Level");
        Assert.Equal(atLoad, engine.Drain());
        // Frame events are filtered out, because in the "Child" case A and B are live and keep
        // reporting. Creating or enabling anything here would mean that the inactive part was
        // picked up too early.
        var quiet = engine.Run(3).Where(e => e.EndsWith(".Create", StringComparison.Ordinal) || e.EndsWith(".Enable", StringComparison.Ordinal));
        Assert.Empty(quiet);

        target!.SetActive(true);
        // In the "Parent" case A continues with Enable and has no second Create: a creation step
        // that has run is not repeated.
        Assert.Equal(atReactivation, engine.Drain());
        var firstFrames = engine.Run().Where(e => e.EndsWith(".FirstFrame", StringComparison.Ordinal)).ToList();
        Assert.Contains("D.FirstFrame", firstFrames);
        // With the parent switched off, none of the three has had a first frame, so 3 are due.
        // With just the child off, A and B had theirs during the three quiet frames, which leaves
        // D.
        Assert.Equal(deactivated == "Parent" ? 3 : 1, firstFrames.Count);
    }

    [Fact]
    public void Instantiate_RunsTheCopysCreationStepsInExecutionOrder_BeforeItReturns()
    {
        using var engine = new TestEngine();
        var template = TestEngine.Template();
        var root = new SceneObject("Root", template);
        root.AddComponent<Probe>();
        root.AddComponent<Late>().Label = "Late";
        var child = new SceneObject("Child", template);
        child.Transform.SetParent(root.Transform);
        // Early has order -100, so the child's component is created before the root's, although it
        // is deeper and was added last. Late, with order 1, follows the plain Probe.
        child.AddComponent<Early>();

        var copy = EngineObject.Instantiate(root);

        // Each component is created and enabled before the next one starts; there is no separate
        // pass for enabling.
        Assert.Equal(
            ["Child.Create", "Child.Enable", "Root.Create", "Root.Enable", "Late.Create", "Late.Enable"],
            engine.Drain());
        Assert.NotSame(root, copy);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(root.ActiveInHierarchy);
        Assert.Same(engine.Engine.Scenes.ActiveScene, copy.Scene);
        // Later events of the same frame are cut off by Take(3), since just the order of the
        // first-frame steps is checked.
        Assert.Equal(["Child.FirstFrame", "Root.FirstFrame", "Late.FirstFrame"], engine.Run().Take(3));
    }

    [Fact]
    public void InstantiatingALiveObject_CreatesOnlyTheCopy_WithItsDesignerDataAndEnabledFlags()
    {
        using var engine = new TestEngine();
        var original = TestEngine.Spawn<Probe>("Original");
        var off = original.SceneObject.AddComponent<Probe>();
        off.Label = "Off";
        off.Enabled = false;
        // Clears the events of the originals, so what Drain returns after the copy belongs to the
        // copy.
        engine.Run();

        var copy = EngineObject.Instantiate(original);

        // The disabled component is created but not enabled. Being disabled holds back Enable,
        // while an inactive object holds back both steps.
        Assert.Equal(["Original.Create", "Original.Enable", "Off.Create"], engine.Drain());
        Assert.NotSame(original, copy);
        Assert.False(copy.SceneObject.Components[1].Enabled);
        Assert.Equal("Off", ((Probe)copy.SceneObject.Components[1]).Label);
    }

    public static TheoryData<bool, bool> Placements => new()
    {
        { false, false },
        { false, true },
        { true, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Instantiate_PlacesTheCopyBeforeItsCreationSteps_KeepingTheOriginalsLocalScale(bool underParent, bool withPose)
    {
        using var engine = new TestEngine();
        var template = TestEngine.Template();
        var original = new SceneObject("Copy", template);
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalScale = new Vector3(1, 2, 1);
        original.AddComponent<Probe>();
        var parent = new SceneObject("Parent").Transform;
        // The parent is moved, turned and scaled, so mixing up local and world values would give a
        // visibly different position.
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var position = new Vector3(-5, 4, 7);
        var rotation = MathEx.Euler(0, 30, 0);
        var seenAtCreation = Vector3.Zero;
        // Records where the copy stands while its creation step runs, for comparison with its
        // final place.
        engine.Once("Copy.Create", copy => seenAtCreation = copy.Transform.Position);

        var copy = (underParent, withPose) switch
        {
            (false, false) => EngineObject.Instantiate(original),
            (false, true) => EngineObject.Instantiate(original, position, rotation),
            (true, false) => EngineObject.Instantiate(original, parent),
            _ => EngineObject.Instantiate(original, position, rotation, parent),
        };

        // A given position is in world space even under a parent. Without one, the original's
        // local (1, 2, 3) is kept and read in the parent's space, where the scale of 2 doubles it
        // before the turn and the shift.
        var expected = withPose ? position : underParent ? parent.TransformPoint(new Vector3(1, 2, 3)) : new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(expected, copy.Transform.Position) < 1e-4f, $"at {copy.Transform.Position}, expected {expected}");
        // Exact equality shows that the copy was already in its final place when its creation step
        // ran. A creation step can therefore rely on its position.
        Assert.Equal(copy.Transform.Position, seenAtCreation);
        Assert.Equal(underParent ? parent : null, copy.Transform.Parent);
        // The local scale is not adjusted for the parent, so under this one the copy appears twice
        // as large in the world.
        Assert.Equal(new Vector3(1, 2, 1), copy.Transform.LocalScale);
        if (withPose)
        {
            // A quaternion and its negative describe the same turn, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, copy.Transform.Rotation)) > 1f - 1e-5f);
        }
    }

    [Fact]
    public void AddComponent_OnATemplateObject_OnlyAttaches()
    {
        using var engine = new TestEngine();
        var template = TestEngine.Template();
        var sceneObject = new SceneObject("Designer", template);

        var probe = sceneObject.AddComponent<Probe>();
        // Toggling Enabled on a live component would record events. On a template object it
        // changes the flag and nothing else.
        probe.Enabled = false;
        probe.Enabled = true;

        Assert.Same(sceneObject, probe.SceneObject);
        Assert.Same(probe, sceneObject.GetComponent<Probe>());
        Assert.False(probe.IsActiveAndEnabled);
        Assert.Empty(engine.Run(2));
    }

    [Fact]
    public void AddComponent_OnAnActiveObject_CreatesItBeforeReturning()
    {
        using var engine = new TestEngine();
        var sceneObject = new SceneObject("Live");

        sceneObject.AddComponent<Probe>();
        Assert.Equal(["Live.Create", "Live.Enable"], engine.Drain());
    }

    [Fact]
    public void EnableAndDisable_FollowTheLiveState()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Parent");
        var probe = TestEngine.Spawn<Probe>("X", parent.Transform);
        // Clears the creation events. The steps in the script build on each other, so each
        // expected list depends on the state left by the steps before it, and reordering them
        // changes the results.
        engine.Run();

        (string What, Action Act, string[] Expected)[] script =
        [
            ("disable the component", () => probe.Enabled = false, ["X.Disable"]),
            ("disable it again", () => probe.Enabled = false, []),
            ("enable it", () => probe.Enabled = true, ["X.Enable"]),
            ("deactivate the object", () => probe.SceneObject.SetActive(false), ["X.Disable"]),
            ("deactivate the parent too", () => parent.SetActive(false), []),
            ("activate the object under the inactive parent", () => probe.SceneObject.SetActive(true), []),
            ("disable the component while inactive", () => probe.Enabled = false, []),
            ("activate the parent", () => parent.SetActive(true), []),
            ("enable the component", () => probe.Enabled = true, ["X.Enable"]),
            ("deactivate the parent", () => parent.SetActive(false), ["X.Disable"]),
            ("move out from under it", () => probe.Transform.SetParent(null), ["X.Enable"]),
            ("move under the inactive parent", () => probe.Transform.SetParent(parent.Transform), ["X.Disable"]),
        ];

        // The script expects an event just when the combined state of component, object and parent
        // flips. Deactivating the parent of an object that is already inactive, for example, gives
        // an empty list.
        foreach (var (what, act, expected) in script)
        {
            act();
            // Read without running a frame, so the events have to be raised inside the action
            // itself.
            var events = engine.Drain();
            Assert.True(expected.SequenceEqual(events), $"{what}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", events)}]");
            // Must hold after every step, including those that raise no event.
            Assert.Equal(probe.Enabled && probe.SceneObject.ActiveInHierarchy, probe.IsActiveAndEnabled);
        }

        // The events of each step were compared exactly and held no Create, and two more frames
        // bring none either: enabling again does not create again.
        Assert.DoesNotContain("X.Create", engine.Run(2));
    }

    /// <summary>
    /// Lower numbers run earlier, so this comes before a Probe, which has no order set here.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class Early : Recorder;

    [ExecutionOrder(1)]
    private sealed class Late : Recorder;
}
