/*
 * Covers scene loads through the host and from inside a running frame: when the switch happens,
 * which scenes go, and what the new scene's objects look like. Probes record their life-cycle
 * steps under names such as "a.Frame", hooks add their own entries at chosen steps, and Drain or
 * Run hands the recorded list to the assertions. A load through the host has taken effect by the
 * time it returns, while one requested during a frame waits for that frame's end. Registered
 * scenes are described by a builder, and loading yields copies of what it built.
 */
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Scenes;

/// <summary>
/// Objects here are created without naming an engine, so engine tests must not overlap; xUnit runs
/// the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class SceneLoadTests
{
    [Fact]
    public void LoadScene_TakesEffectAtTheFrameBoundary_WithTheNewSceneActiveDuringItsCreation()
    {
        using var engine = TestEngine.WithScenes("A", "B");
        engine.Host.LoadScene("A");
        engine.Run();
        // The request comes in the middle of A's frame. A must still finish that frame as the
        // active scene, which the AfterFrame hook records.
        engine.Once("a.Frame", _ => engine.Engine.Scenes.LoadScene("B"));
        engine.Once("a.AfterFrame", _ => engine.Record("active=" + engine.Engine.Scenes.ActiveScene!.Name));
        engine.Once("b.Create", _ =>
        {
            engine.Record("active=" + engine.Engine.Scenes.ActiveScene!.Name);
            // An object created without a scene argument joins the active scene, so this also
            // shows that B is active before its objects get their Create step.
            engine.Record("spawned in " + new SceneObject("Spawned").Scene.Name);
        });

        Assert.Equal(
            [
                "a.PhysicsStep", "a.Frame", "a.AfterFrame", "active=A",
                "a.Disable", "a.Destroyed",
                "b.Create", "active=B", "spawned in B", "b.Enable",
            ],
            engine.Run());
        Assert.Equal(["B"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        // The new scene's first frame belongs to the next Run, not to the one that switched
        // scenes.
        Assert.Equal("b.FirstFrame", engine.Run()[0]);
    }

    [Fact]
    public void Additive_KeepsTheActiveScene_AndSingle_UnloadsEverySceneButTheSurvivors()
    {
        using var engine = TestEngine.WithScenes("A", "B", "C");
        var scenes = engine.Engine.Scenes;
        engine.Host.LoadScene("A");
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Probe>();
        // Moving the object out of A brings the survivors scene into the list, where it stays last
        // even after B is added.
        engine.Engine.Scenes.DontDestroyOnLoad(keeper);
        engine.Once("b.Create", _ => engine.Record("active=" + scenes.ActiveScene!.Name));

        engine.Host.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(["A", "B", SceneManager.SurvivorsSceneName], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("A", scenes.ActiveScene!.Name);
        Assert.Contains("active=A", engine.Drain());

        // The default mode unloads both A and B, however they were loaded.
        engine.Host.LoadScene("C");
        var events = engine.Drain();

        Assert.Equal(["C", SceneManager.SurvivorsSceneName], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("C", scenes.ActiveScene!.Name);
        // Assert.Subset takes the superset first, so this demands that all three names occur among
        // the events, in any order.
        Assert.Subset(events.ToHashSet(), new HashSet<string> { "a.Destroyed", "b.Destroyed", "c.Create" });
        Assert.DoesNotContain("Keeper.Destroyed", events);
        Assert.True(keeper.IsPresent());
        Assert.Equal(SceneManager.SurvivorsSceneName, keeper.Scene.Name);
    }

    [Fact]
    public void DontDestroyOnLoad_OfAChild_IsRefusedWithAWarning()
    {
        using var engine = TestEngine.WithScenes("A", "B");
        engine.Host.LoadScene("A");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();

        // Only a root can be kept. The refused child stays under its parent in A and is therefore
        // destroyed when B replaces A.
        engine.Engine.Scenes.DontDestroyOnLoad(child);

        Assert.Contains(engine.Warnings, w => w.Contains("Child", StringComparison.Ordinal));
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal("A", child.Scene.Name);
        engine.Host.LoadScene("B");
        Assert.False(child.IsPresent());
        Assert.Contains("Child.Destroyed", engine.Drain());
    }

    [Fact]
    public void TheSceneCopies_KeepTheTemplatesActiveAndEnabledFlags()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Flags", scene =>
        {
            var root = new SceneObject("Root", scene);
            // A label replaces the object's name in the recorded events, which tells two probes on
            // one object apart.
            root.AddComponent<Probe>().Label = "On";
            root.AddComponent<Probe>().Label = "Off";
            root.Components[1].Enabled = false;
            var hidden = new SceneObject("Hidden", scene);
            hidden.Transform.SetParent(root.Transform);
            hidden.SetActive(false);
            hidden.AddComponent<Probe>();
        });

        engine.Host.LoadScene("Flags");

        // Create depends on the object being active and Enable on the component being enabled too:
        // "Off" gets Create alone, and the probe on the inactive child gets neither. Building the
        // template recorded nothing.
        Assert.Equal(["On.Create", "On.Enable", "Off.Create"], engine.Drain());
        var hiddenCopy = engine.Engine.Scenes.ActiveScene!.RootObjects[0].Find("Hidden")!;
        Assert.False(hiddenCopy.ActiveSelf);
        // The first activation delivers the Create step that was held back, followed by Enable.
        hiddenCopy.SetActive(true);
        Assert.Equal(["Hidden.Create", "Hidden.Enable"], engine.Drain());
    }

    [Fact]
    public void LoadingAnUnknownScene_LogsAnError_AndKeepsTheLoadedScenes()
    {
        using var engine = TestEngine.WithScenes("A");
        engine.Host.LoadScene("A");

        engine.Host.LoadScene("Nowhere");

        Assert.Contains(engine.Errors, e => e.Contains("Nowhere", StringComparison.Ordinal));
        Assert.Equal(["A"], engine.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void ObjectsOfALoadedScene_AreFreshCopies_WithReferencesIntoTheCopy()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Linked", scene =>
        {
            var first = new SceneObject("First", scene).AddComponent<Linker>();
            var second = new SceneObject("Second", scene).AddComponent<Linker>();
            first.Other = second;
            second.Other = first;
        });

        engine.Host.LoadScene("Linked");

        var roots = engine.Engine.Scenes.ActiveScene!.RootObjects;
        var first = roots[0].GetComponent<Linker>()!;
        var second = roots[1].GetComponent<Linker>()!;
        // A copy that kept the template's references would point at objects outside the loaded
        // scene, so both links are compared with the copies.
        Assert.Same(second, first.Other);
        Assert.Same(first, second.Other);
        Assert.True(first.SceneObject.ActiveInHierarchy);
    }

    private sealed class Linker : Component
    {
        /// <summary>
        /// Holds a reference to another component, which copying has to redirect to that
        /// component's copy.
        /// </summary>
        public Linker? Other;
    }
}
