/*
 * Checks how ObjectsPool names, hands out, grows and keeps its objects, using pools built in a
 * fresh HeadlessHost for each test. An object counts as free while its own switch is off:
 * GetObject hands out the first free one, and switching it off again returns it. Most pools copy a
 * template made by the Template helper, whose CreationProbe records the state of each copy in a
 * static list. The last test flies the shipped rocket repeatedly and measures allocations.
 */
using System.Numerics;
using Kestrix.Miscellaneous;
using Skyherd.Engine;
using Skyherd.Engine.Hosting;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Game.Tests.Foundation;

/// <summary>Records, for every copy, whether its object was still switched on when its creation step ran.</summary>
public sealed class CreationProbe : Component
{
    /// <summary>
    /// Static, so it outlives a test and its host; it has to be cleared before the entries are
    /// counted.
    /// </summary>
    public static List<bool> ActiveAtCreation { get; } = [];

    protected override void OnCreate() => ActiveAtCreation.Add(SceneObject.ActiveSelf);
}

[Collection("Engine")]
public sealed class ObjectsPoolTests
{
    [Fact]
    public void Pools_number_their_containers_and_name_their_objects_from_the_count_before_each_addition()
    {
        using var host = new HeadlessHost();
        CreationProbe.ActiveAtCreation.Clear();
        var cow = Template("Cow");

        var first = new ObjectsPool(cow, 2, expandable: true, parentTransform: null, "Cow");
        var second = new ObjectsPool(cow, 1, expandable: false, parentTransform: null, null);

        Assert.Equal("Pool_0_Cow", first.ParentObject.SceneObject.Name);
        // The container takes the template's name when no object name is given, and its number is
        // the count of pools made before it.
        Assert.Equal("Pool_1_Cow", second.ParentObject.SceneObject.Name);
        Assert.Equal(2, ObjectsPool.TotalPoolsCount);
        Assert.Equal(["Cow_0", "Cow_1"], [first[0].Name, first[1].Name]);
        // Without an object name the copy keeps the plain template name and gets no number.
        Assert.Equal("Cow", second[0].Name);
        Assert.All([first[0], first[1], second[0]], o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(o.Transform.Parent, o == second[0] ? second.ParentObject : first.ParentObject);
        });

        // Every copy ran its creation step while still switched on, and was switched off after it.
        Assert.Equal([true, true, true], CreationProbe.ActiveAtCreation);

        // An addition after a growth goes on counting: the grown object took number 2.
        first[0].SetActive(true);
        first[1].SetActive(true);
        // Both objects are in use now, so this request has to grow the pool.
        var grown = first.GetObject(autoActivate: true)!;
        Assert.Equal("Cow", grown.Name);
        // Slots 0, 1 and 2 are taken, the last by the grown object even though its name has no
        // number, so this addition becomes Cow_3.
        Assert.Equal("Cow_3", first.Add(cow, "Cow").Name);
        Assert.Equal(4, first.Count);

        // The numbering starts again for the next host.
        host.Dispose();
        // Made only after the first host is disposed, since that is what takes the pool count back
        // to zero.
        using var next = new HeadlessHost();
        // An initial size of 0 still creates the container.
        Assert.Equal("Pool_0_Cow", new ObjectsPool(Template("Cow"), 0, false, null, "Cow").ParentObject.SceneObject.Name);
    }

    [Fact]
    public void A_full_pool_grows_only_when_expandable()
    {
        using var host = new HeadlessHost();
        var template = Template("Rocket");
        var fixedPool = new ObjectsPool(template, 2, expandable: false, null, "Rocket");
        var growing = new ObjectsPool(template, 2, expandable: true, null, "Rocket");
        foreach (var pool in new[] { fixedPool, growing })
        {
            Assert.NotNull(pool.GetObject(autoActivate: true));
            Assert.NotNull(pool.GetObject(autoActivate: true));
        }

        // An exhausted fixed pool answers null instead of throwing, so callers must check the
        // result.
        Assert.Null(fixedPool.GetObject(autoActivate: true));
        Assert.Equal(2, fixedPool.Count);
        Assert.Equal(2, fixedPool.ParentObject.Children.Count);

        var third = growing.GetObject(autoActivate: true)!;
        Assert.True(third.ActiveSelf);
        Assert.Equal("Rocket", third.Name);
        // A grown object is appended, so the existing indices keep their meaning.
        Assert.Same(third, growing[2]);
        Assert.Equal(3, growing.Count);

        // Without auto-activation the object is handed out switched off; the caller places it, then switches it on.
        third.SetActive(false);
        var handed = growing.GetObject(autoActivate: false)!;
        // The third object is the only free one, so it is handed out again and the pool does not
        // grow.
        Assert.Same(third, handed);
        Assert.False(handed.ActiveSelf);
    }

    [Fact]
    public void A_returned_object_is_handed_out_again_before_any_later_free_one()
    {
        using var host = new HeadlessHost();
        var pool = new ObjectsPool(Template("Cow"), 3, expandable: false, null, "Cow");
        var a = pool.GetObject(true)!;
        var b = pool.GetObject(true)!;
        Assert.Equal(["Cow_0", "Cow_1"], [a.Name, b.Name]);

        a.SetActive(false);
        // Slots 0 and 2 are both free here. The search goes from the lowest slot, so the returned
        // object comes before the one never used.
        Assert.Same(a, pool.GetObject(true));
        Assert.Same(pool[2], pool.GetObject(true));
        Assert.Null(pool.GetObject(true));
    }

    [Fact]
    public void Objects_in_use_stay_in_use_while_their_container_is_switched_off()
    {
        using var host = new HeadlessHost();
        var pool = new ObjectsPool(Template("Cow"), 2, expandable: false, null, "Cow");
        var a = pool.GetObject(true)!;
        pool.ParentObject.SceneObject.SetActive(false);

        // Both objects are inactive in the hierarchy now; only the second is free.
        Assert.False(a.ActiveInHierarchy);
        // Use is judged by the object's own switch, not by its state in the hierarchy. Otherwise
        // the first object would look free and be handed out a second time.
        Assert.Same(pool[1], pool.GetObject(true));
        Assert.Null(pool.GetObject(true));
    }

    [Fact]
    public void Destroyed_entries_are_skipped_and_keep_their_places_and_the_count()
    {
        using var host = new HeadlessHost();
        var pool = new ObjectsPool(Template("Cow"), 3, expandable: true, null, "Cow");
        var first = pool[0];
        EngineObject.DestroyImmediate(first);
        EngineObject.Destroy(pool[1]);
        // Destroy takes effect only at the end of a frame, unlike DestroyImmediate, so a frame has
        // to run before both slots hold destroyed objects.
        host.Step();

        Assert.Same(pool[2], pool.GetObject(true));
        // The slot still returns the destroyed object rather than null, so code that walks a pool
        // by index must expect such entries.
        Assert.Same(first, pool[0]);
        Assert.True(pool[1].IsDestroyed);
        Assert.Equal(3, pool.Count);

        // The next request grows the pool past the gaps, which stay where they are.
        var grown = pool.GetObject(true)!;
        // The two gaps still count as slots, so the new object lands at index 3 and not in slot 0
        // or 1.
        Assert.Same(grown, pool[3]);
        Assert.Equal(4, pool.Count);

        var replacement = new SceneObject("Spare");
        replacement.SetActive(false);
        pool[0] = replacement;
        Assert.Equal(4, pool.Count);
        // The spare is switched off and therefore free, and in slot 0 it is found first. Assigning
        // to a slot replaces its entry without changing the count.
        Assert.Same(replacement, pool.GetObject(true));
        // With four slots the valid indices are 0 to 3. Reading past the end and writing before
        // the start both throw, and a slot cannot be set to null.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[4]);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[-1] = replacement);
        Assert.Throws<ArgumentNullException>(() => pool[1] = null!);
    }

    [Fact]
    public void The_container_keeps_its_world_position_under_a_parent_and_copies_keep_the_template_local_pose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Level");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var template = Template("Cow");
        template.Transform.LocalPosition = new Vector3(0, 2, 0);

        var pool = new ObjectsPool(template, 1, false, parent.Transform, "Cow");

        Assert.Same(parent.Transform, pool.ParentObject.Parent);
        // The parent stands at x = 5, yet the container stays at the world origin, so it does not
        // take on the parent's offset.
        Assert.Equal(Vector3.Zero, pool.ParentObject.Position);
        Assert.Equal(new Vector3(0, 2, 0), pool[0].Transform.LocalPosition);
        // With the container at the origin, the copy's local (0, 2, 0) is its world position too.
        Assert.Equal(new Vector3(0, 2, 0), pool[0].Transform.Position);
    }

    [Fact]
    public void A_pooled_rocket_launched_again_allocates_nothing_through_its_flight()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = Support.ContentFolder.Shipped });
        var pool = new ObjectsPool(host.Engine.Content!.LoadTemplate("Rocket")!, 1, expandable: true, null, "Rocket");
        // Warm-up flights, so that one-time costs such as first-call compilation and buffers
        // growing to size are not measured.
        for (var i = 0; i < 3; i++)
        {
            Flight(host, pool);
        }

        // Takes the lowest of five measurements, as an unrelated allocation can only push a single
        // one up.
        var fewest = Allocations.Fewest(5, () => Flight(host, pool));

        Assert.Equal(0, fewest);
        // The pool may grow, so a count of 1 proves that every flight reused the same rocket.
        Assert.Equal(1, pool.Count);

        // Out of the pool, placed, a few frames of flight (its trail growing), and back.
        static void Flight(HeadlessHost host, ObjectsPool pool)
        {
            // Taken switched off and placed first, so the rocket becomes active only at its launch
            // position.
            var rocket = pool.GetObject(autoActivate: false)!;
            rocket.Transform.Position = new Vector3(0f, 14f, 0f);
            rocket.Transform.Rotation = Quaternion.Identity;
            rocket.SetActive(true);
            host.Step(5);
            rocket.SetActive(false);
            host.Step();
        }
    }

    /// <summary>A live object to copy, carrying the creation probe.</summary>
    private static SceneObject Template(string name)
    {
        var template = new SceneObject(name);
        template.AddComponent<CreationProbe>();
        // Drops the entry made by the template itself, so that only copies are counted. It also
        // drops earlier entries, so call this before creating the pools under test.
        CreationProbe.ActiveAtCreation.Clear();
        return template;
    }
}
