/*
 * Checks what EngineObject.Instantiate carries over when it copies a component's whole object,
 * using the Kit fixture with its many kinds of field. BuildKit makes a kit with a child target,
 * Inner, and a separate root target, Outside. Tests copy that kit and compare references, values
 * and later changes on both sides. The main rule is that references into the copied hierarchy are
 * redirected to the copy, while references leading out of it are kept. Other tests cover loaded
 * scenes, a copy that fails and a copy started inside another copy.
 */
using System.Numerics;
using Skyherd.Engine.Animation;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CopyTests
{
    [Fact]
    public void ReferencesIntoTheCopiedHierarchy_PointIntoTheCopy_WhereverTheyAreHeld()
    {
        using var engine = new TestEngine();
        var (kit, inner, outside) = BuildKit();

        var copy = EngineObject.Instantiate(kit);
        // BuildKit gives the kit a single child, so child 0 of the copy is the counterpart of
        // inner. The reference checks below compare against this component.
        var copiedInner = copy.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<KitTarget>()!;

        Assert.NotSame(inner, copiedInner);
        Assert.Same(copiedInner, copy.inside);
        // This field is declared on KitBase, so the copy has to cover inherited fields as well as
        // those of Kit itself.
        Assert.Same(copiedInner, copy.baseTarget);
        Assert.Same(copy.SceneObject, copy.self);
        Assert.Same(copiedInner.Transform, copy.childTransform);
        // The anchor sits inside a struct. Assigning the struct as a block would leave it pointing
        // at the original child.
        Assert.Same(copiedInner.Transform, copy.pose.anchor);
        Assert.Same(copiedInner, copy.note!.target);
        Assert.Same(copiedInner, copy.note.next!.target);
        // One array holds all three cases: a reference inside is redirected, one outside is kept,
        // and null stays null in its own slot.
        Assert.Equal([copiedInner, outside, null], copy.targets);
        Assert.Equal([copiedInner, outside, null], copy.targetList);
        Assert.Same(copiedInner.Transform, copy.poses[0].anchor);
        Assert.Same(copiedInner, copy.noteList[0].target);

        // Outside the hierarchy: kept.
        Assert.Same(outside, copy.outside);
        Assert.Same(kit.asset, copy.asset);

        // Designer events bound inside the copy call the copy's parts.
        copy.onHit.Invoke();
        copy.onCount.Invoke(5);
        // Hit adds 1 and Count adds 5, so the copied target reaches 6. Zero on the original inner
        // shows that the listeners were redirected and not merely duplicated.
        Assert.Equal((6, 0, 0), (copiedInner.Hits, inner.Hits, outside.Hits));
        kit.onHit.Invoke();
        Assert.Equal((1, 0), (inner.Hits, outside.Hits));
    }

    [Fact]
    public void ArraysListsAndPlainValues_AreFresh_WithTheOriginalsContents()
    {
        using var engine = new TestEngine();
        var (kit, _, _) = BuildKit();

        var copy = EngineObject.Instantiate(kit);

        CopyAssert.Faithful(kit.SceneObject, copy.SceneObject);
        Assert.Equal(
            (7, 0.25f, true, KitMode.On, "kit", 'k', 2.5m, (int?)3, new Vector3(1, 2, 3), new FloatRange(1, 2), new KitRange { min = 3, max = 4 }),
            (copy.number, copy.ratio, copy.flag, copy.mode, copy.text, copy.letter, copy.price, copy.maybe, copy.position, copy.range, copy.plainRange));
        Assert.Equal(new KitRange { min = -1, max = 1 }, copy.maybeRange);
        Assert.Equal(kit.turn, copy.turn);
        Assert.Equal((new Vector3(4, 5, 6), new KitRange { min = 5, max = 6 }), (copy.pose.at, copy.pose.range));

        Assert.NotSame(kit.numbers, copy.numbers);
        Assert.Equal([1, 2, 3], copy.numbers);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], copy.points);
        // Strings are immutable, so the array is new while its elements can be shared.
        Assert.Same(kit.words[0], copy.words[0]);
        Assert.Equal([4, 5], copy.counts);
        Assert.Null(copy.missing);
        Assert.Null(copy.missingList);
        Assert.Null(copy.none);

        // Serializable classes are copied in depth: the note, the note it links to and its number
        // array are each new objects.
        Assert.NotSame(kit.note, copy.note);
        Assert.NotSame(kit.note!.next, copy.note!.next);
        Assert.Equal(("first", "second"), (copy.note.text, copy.note.next!.text));
        Assert.Equal([9], copy.note.numbers);
        Assert.NotSame(kit.note.numbers, copy.note.numbers);
        Assert.NotSame(kit.notes[0], copy.notes[0]);
        Assert.Equal("listed", copy.noteList[0].text);

        // A value held through its base class copies as what it is.
        Assert.Equal(0.75f, Assert.IsType<KitLoudNote>(copy.loud).volume);
        Assert.IsType<KitLoudNote>(copy.notes[1]);
        // The field is declared as object, so the type to create has to come from the value it
        // holds.
        Assert.Equal("anything", Assert.IsType<KitNote>(copy.anything).text);
        Assert.NotSame(kit.anything, copy.anything);

        Assert.NotSame(kit.curve, copy.curve);
        Assert.Equal(kit.curve.keys, copy.curve.keys);
        // The keys run from (0, 0) to (1, 2), so the curve gives 2 at time 1.
        Assert.Equal(2f, copy.curve.Evaluate(1f));
        Assert.Equal(typeof(KitTarget), copy.kind.Type);

        // The copy is its own: changing it leaves the original as it was.
        copy.numbers[0] = 100;
        copy.counts.Add(6);
        copy.note.text = "changed";
        // Writes into the copy's key array. The original's first key stays at 0, which shows that
        // the curves do not share that array.
        copy.curve.keys[0].value = 50f;
        Assert.Equal([1, 2, 3], kit.numbers);
        Assert.Equal([4, 5], kit.counts);
        Assert.Equal(("first", 0f), (kit.note.text, kit.curve.keys[0].value));
    }

    [Fact]
    public void OnlyDesignerDataIsCarried_OtherFieldsKeepTheirCodeDefaults()
    {
        using var engine = new TestEngine();
        var (kit, _, _) = BuildKit();
        // Each value differs from its code default, so a default found in the copy means the field
        // was left out, and a changed value means it was carried.
        kit.notDesignerData = 99;
        kit.Unmarked = 98;
        kit.Marked = 97;
        kit.BaseSecret = 96;
        kit.pose.scratch = 95;
        kit.note!.cache = 94;

        var copy = EngineObject.Instantiate(kit);

        Assert.Equal((3, 4), (copy.notDesignerData, copy.Unmarked));
        // Both values live in private fields marked Serialized, one on Kit and one on its base
        // class, and that mark is enough to carry them.
        Assert.Equal((97, 96), (copy.Marked, copy.BaseSecret));
        // A plain struct assignment would bring 95 along. Zero shows that the struct was copied
        // field by field.
        Assert.Equal(0, copy.pose.scratch);
        // The 5 comes from KitNote's field initializer, so the copied note was built by running
        // its constructor.
        Assert.Equal(5, copy.note!.cache);
    }

    [Fact]
    public void ACopyOfACopy_IsFaithfulToTheFirst()
    {
        using var engine = new TestEngine();
        var (kit, _, _) = BuildKit();

        var copy = EngineObject.Instantiate(kit);
        var second = EngineObject.Instantiate(copy);

        CopyAssert.Faithful(copy.SceneObject, second.SceneObject);
        // The second copy must refer to its own child, not to the first copy's child or to the
        // original's.
        Assert.Same(second.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<KitTarget>(), second.inside);
    }

    [Fact]
    public void ReferencesBetweenTheRootsOfAScene_PointIntoTheLoadedScene_BothWays()
    {
        using var engine = new TestEngine();
        engine.Engine.Scenes.Register("Pair", scene =>
        {
            var first = new SceneObject("First", scene).AddComponent<Kit>();
            var second = new SceneObject("Second", scene).AddComponent<Kit>();
            // The two kits refer to each other's objects, so whichever root is handled first holds
            // a reference to one that comes later. Both roots must exist before these lines run.
            first.inside = second.SceneObject.AddComponent<KitTarget>();
            second.inside = first.SceneObject.AddComponent<KitTarget>();
            // Has to follow the assignment of second.inside, otherwise a null would be added to
            // the list.
            first.targetList.Add(second.inside);
        });

        engine.Engine.Scenes.LoadScene("Pair");
        engine.Run();

        var roots = engine.Engine.Scenes.ActiveScene!.RootObjects;
        var first = roots[0].GetComponent<Kit>()!;
        var second = roots[1].GetComponent<Kit>()!;
        // These references cross from one root to another. Handling each root as a separate
        // hierarchy would treat them as leading outside and keep them unchanged.
        Assert.Same(roots[1].GetComponent<KitTarget>(), first.inside);
        Assert.Same(roots[0].GetComponent<KitTarget>(), second.inside);
        Assert.Same(roots[0].GetComponent<KitTarget>(), first.targetList[0]);
    }

    [Fact]
    public void AValueThatCannotBeCopied_FailsTheCopy_LeavingNothingBehind()
    {
        using var engine = new TestEngine();
        var broken = TestEngine.Spawn<KitBroken>("Broken");
        broken.note = new KitSealedNote(1);
        var kit = BuildKit().Kit;
        var scene = engine.Engine.Scenes.ActiveScene!;
        // Counted after BuildKit, which adds roots of its own. One failed and one successful copy
        // follow, so a total of roots + 1 shows that the failed copy left no root behind.
        var roots = scene.RootObjects.Count;

        // KitSealedNote's one constructor needs an argument, so no empty instance can be made to
        // receive the copied fields.
        var failure = Assert.Throws<MissingMethodException>(() => EngineObject.Instantiate(broken));
        // Copying straight after the failure shows that no half-finished state from it leaks into
        // the next copy.
        var copy = EngineObject.Instantiate(kit);

        Assert.Contains(nameof(KitSealedNote), failure.Message, StringComparison.Ordinal);
        Assert.Equal(roots + 1, scene.RootObjects.Count);
        CopyAssert.Faithful(kit.SceneObject, copy.SceneObject);
        // The value caused the failure, not the field's type: the same component copies once the
        // field is null.
        broken.note = null;
        Assert.Null(EngineObject.Instantiate(broken).note);
    }

    [Fact]
    public void ACopyMadeByACreationStepOfACopy_LeavesTheOuterCopyWhole()
    {
        using var engine = new TestEngine();
        var (kit, _, _) = BuildKit();
        // In a template scene the spawner's creation step does not run when it is added. It first
        // runs on the copy, while the outer Instantiate call is still in progress.
        var template = new Scene("Templates", isTemplate: true);
        var spawner = new SceneObject("Spawner", template).AddComponent<KitSpawner>();
        spawner.template = kit.SceneObject;
        // This component and the child below come after the spawner, so they would be lost if the
        // nested copy disturbed the outer one.
        spawner.SceneObject.AddComponent<KitTarget>();
        new SceneObject("Child", template).Transform.SetParent(spawner.Transform);

        var copy = EngineObject.Instantiate(spawner);

        // The outer copy's component is found after its creation step made a copy of its own.
        Assert.NotSame(spawner, copy);
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.NotNull(copy.SceneObject.GetComponent<KitTarget>());
        CopyAssert.Faithful(kit.SceneObject, copy.Spawned!);
        // The kit lies outside the copied hierarchy, so this reference still leads to the
        // original.
        Assert.Same(kit.SceneObject, copy.template);
    }

    /// <summary>A kit with a child target (inside) and a target elsewhere in the scene (outside), every field set.</summary>
    private static (Kit Kit, KitTarget Inner, KitTarget Outside) BuildKit()
    {
        var outside = TestEngine.Spawn<KitTarget>("Outside");
        var kit = TestEngine.Spawn<Kit>("Kit");
        // Parenting inner to the kit is what makes it part of the copied hierarchy. Outside is a
        // root, so references to it lead out.
        var inner = TestEngine.Spawn<KitTarget>("Inner", kit.Transform);
        inner.label = "inner";
        kit.number = 7;
        kit.ratio = 0.25f;
        kit.flag = true;
        kit.mode = KitMode.On;
        kit.text = "kit";
        kit.letter = 'k';
        kit.price = 2.5m;
        kit.maybe = 3;
        kit.maybeRange = new KitRange { min = -1, max = 1 };
        kit.position = new Vector3(1, 2, 3);
        kit.turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        kit.range = new FloatRange(1, 2);
        kit.plainRange = new KitRange { min = 3, max = 4 };
        kit.pose = new KitPose { at = new Vector3(4, 5, 6), range = new KitRange { min = 5, max = 6 }, anchor = inner.Transform };
        kit.note = new KitNote { text = "first", numbers = [9], target = inner, next = new KitNote { text = "second", target = inner } };
        kit.loud = new KitLoudNote { text = "loud", volume = 0.75f };
        kit.anything = new KitNote { text = "anything" };
        kit.inside = inner;
        kit.baseTarget = inner;
        kit.outside = outside;
        kit.self = kit.SceneObject;
        kit.childTransform = inner.Transform;
        kit.asset = new KitAsset { size = 3 };
        kit.numbers = [1, 2, 3];
        kit.points = [Vector3.UnitX, Vector3.UnitY];
        kit.words = ["moo", "baa"];
        kit.targets = [inner, outside, null];
        // The second element is a derived type in an array of the base type, which shows whether
        // elements keep their real type.
        kit.notes = [new KitNote { text = "in array" }, new KitLoudNote { volume = 1 }];
        kit.counts = [4, 5];
        kit.targetList = [inner, outside, null];
        kit.noteList = [new KitNote { text = "listed", target = inner }];
        kit.poses = [new KitPose { at = Vector3.One, anchor = inner.Transform, scratch = 8 }];
        // Listeners are bound by target and method name, so copying the event has to redirect the
        // target just like any other reference.
        kit.onHit.Add(inner, nameof(KitTarget.Hit));
        kit.onCount.Add(inner, nameof(KitTarget.Count));
        kit.curve = new AnimationCurve(new AnimationCurveKey(0, 0), new AnimationCurveKey(1, 2));
        kit.kind = TypeReference<Component>.Of<KitTarget>();
        // The fields none, missing and missingList are left null on purpose for the tests: a copy
        // must keep null and not replace it with an empty value.
        return (kit, inner, outside);
    }
}
