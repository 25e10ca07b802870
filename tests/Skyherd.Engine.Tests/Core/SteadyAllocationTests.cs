/*
 * Measures the managed bytes that repeated engine work allocates on the current thread and expects
 * exactly zero. Both tests do their setup and a first pass before reading the counter, repeat the
 * work Rounds times, then take the difference. Totals gathered in the loops are asserted
 * afterwards, so a loop that skipped its work could not pass as free of allocation.
 */
using Skyherd.Engine.Physics;
using Skyherd.Engine.Rendering;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

/// <summary>Counts its enable and disable steps, allocating nothing.</summary>
public sealed class Toggled : Component
{
    public int Enables { get; private set; }

    public int Disables { get; private set; }

    protected internal override void OnEnable() => Enables++;

    protected internal override void OnDisable() => Disables++;
}

[Collection("Engine")]
public sealed class SteadyAllocationTests
{
    private const int Rounds = 100;

    [Fact]
    public void SwitchingAHierarchyOffAndOn_AllocatesNothing_AndRunsEveryStep()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Unit");
        root.AddComponent<Toggled>();
        root.AddComponent<SphereCollider>();
        root.AddComponent<MeshRenderer>();
        var reach = new SceneObject("Reach");
        reach.Transform.SetParent(root.Transform);
        var counted = reach.AddComponent<Toggled>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(reach.Transform);
        // Switched off by itself, so turning its ancestors on must never enable it. The last
        // assertion expects 0 enables.
        hidden.SetActive(false);
        hidden.AddComponent<Toggled>();
        engine.Run(2);
        // Warm-up rounds keep one-time costs, such as JIT compilation and growing buffers, out of
        // the measurement. They still count in the totals below.
        for (var i = 0; i < 3; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Rounds; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
            reach.SetActive(false);
            reach.SetActive(true);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The enable at start-up, 3 from warm-up, and two per round, one through root and one
        // through reach itself: 1 + 3 + 200 = 204 enables against 3 + 200 = 203 disables.
        Assert.Equal((1 + 3 + (2 * Rounds), 3 + (2 * Rounds)), (counted.Enables, counted.Disables));
        Assert.Equal(0, hidden.GetComponent<Toggled>()!.Enables);
    }

    [Fact]
    public void TheLoadedScenes_AreASnapshot_ReadAndWalkedWithoutAllocating()
    {
        using var engine = TestEngine.WithScenes("A", "B");
        var scenes = engine.Engine.Scenes;
        engine.Host.LoadScene("A");
        scenes.DontDestroyOnLoad(new SceneObject("Keeper"));
        var names = string.Empty;
        // Building the string allocates, so the names are gathered before the counter is read.
        foreach (var scene in Skyherd.Engine.Scenes.LoadedScenes)
        {
            names += scene.Name + " ";
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var walked = 0;
        for (var i = 0; i < Rounds; i++)
        {
            var loaded = Skyherd.Engine.Scenes.LoadedScenes;
            foreach (var scene in loaded)
            {
                walked += scene.RootObjects.Count;
            }

            // Reads through the indexer as well as the enumerator. The last scene is the survivors
            // scene, which holds Keeper.
            walked += loaded[loaded.Count - 1].RootObjects.Count;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal($"A {SceneManager.SurvivorsSceneName} ", names);
        // Each round adds one root from A, one from the survivors scene, and that one again
        // through the indexer: 3 x 100 = 300.
        Assert.Equal(Rounds * 3, walked);

        // A list read before a load keeps what it held; the next read shows the load.
        var earlier = scenes.LoadedScenes;
        engine.Host.LoadScene("B", LoadSceneMode.Additive);
        Assert.Equal(["A", SceneManager.SurvivorsSceneName], earlier.Select(s => s.Name));
        // B goes in ahead of the survivors scene, which stays last.
        Assert.Equal(["A", "B", SceneManager.SurvivorsSceneName], scenes.LoadedScenes.Select(s => s.Name));
        scenes.UnloadScene(scenes.GetSceneByName("A")!);
        Assert.Equal(["B", SceneManager.SurvivorsSceneName], scenes.LoadedScenes.Select(s => s.Name));
    }
}
