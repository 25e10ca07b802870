/*
 * Checks event lists that are filled from code: which methods Add accepts, which argument each
 * entry passes, and how Invoke behaves when entries fail or the list grows meanwhile. Tests spawn
 * Jukebox components inside a TestEngine, add entries by method name, drain earlier records,
 * invoke, and drain again to compare the calls in order. Failures during Invoke are read from the
 * engine's captured errors, because Invoke does not throw them. ListAdder serves the test that
 * changes a list from within its own invoke.
 */
using Skyherd.Engine.Events;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Events;

[Collection("Engine")]
public sealed class EventListTests
{
    [Fact]
    public void Invoke_CallsEveryEntryInOrder_WithItsFixedArgument()
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var other = TestEngine.Spawn<Jukebox>("Other");
        var list = new EventList();
        // The same method name is added six times, and the type of the fixed argument decides
        // which overload of Play is bound. The target need not be a component: the last entry
        // calls SetActive on a scene object.
        list.Add(box, "Play");
        list.Add(box, "Play", true);
        list.Add(box, "Play", 3);
        list.Add(box, "Play", 2.5f);
        list.Add(box, "Play", "intro");
        list.Add(box, "Play", (EngineObject)other);
        list.Add(other, "Track", 7);
        list.Add(other.SceneObject, "SetActive", false);
        engine.Drain();

        list.Invoke();

        Assert.Equal(
            ["Box.Play()", "Box.Play(bool True)", "Box.Play(int 3)", "Box.Play(float 2.5)", "Box.Play(string intro)", "Box.Play(Jukebox Other)", "Other.Track(7)"],
            engine.Drain());
        Assert.False(other.SceneObject.ActiveSelf);
        // Eight entries produce seven records, as SetActive does not go through the Jukebox and is
        // checked by ActiveSelf above.
        Assert.Equal(8, list.Count);
        Assert.Equal(EventArgumentKind.Int, list.Entries[2].ArgumentKind);
        Assert.Equal(3, list.Entries[2].Argument);
    }

    [Fact]
    public void AValueList_PassesTheValueToEntriesWithoutAFixedArgument()
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var list = new EventList<float>();
        // None of the entries fixes an argument except the third, whose 1 must win over the
        // invoked 4.5. Hit has no parameter to receive the value and is called without it.
        list.Add(box, "Damage");
        list.Add(box, "Hit");
        list.Add(box, "Damage", 1f);
        list.Add(box, "Play");
        engine.Drain();

        list.Invoke(4.5f);

        // "Play" has both Play() and Play(float): the one taking the value wins.
        Assert.Equal(["Box.Damage(4.5)", "Box.Hit()", "Box.Damage(1)", "Box.Play(float 4.5)"], engine.Drain());
    }

    /// <summary>
    /// The first two names have no candidate without parameters, and the message lists the bindable
    /// overloads if there are some. The others exist but are refused: a static method, an internal
    /// one, one with two parameters, property accessors and methods inherited from object.
    /// </summary>
    [Theory]
    [InlineData("Plya", "has no public method 'Plya' without parameters")]
    [InlineData("Track", "has no public method 'Track' without parameters (it has: Track(Int32))")]
    [InlineData("Reset", "cannot be bound")]
    [InlineData("Secret", "cannot be bound")]
    [InlineData("Two", "cannot be bound")]
    [InlineData("set_Level", "cannot be bound")]
    [InlineData("get_Level", "cannot be bound")]
    [InlineData("ToString", "cannot be bound")]
    [InlineData("GetType", "cannot be bound")]
    [InlineData("GetHashCode", "cannot be bound")]
    public void Add_RefusesMethodsThatCannotBeBound_NamingTheTypeAndMethod(string method, string expected)
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var list = new EventList();

        var error = Assert.Throws<ArgumentException>(() => list.Add(box, method));

        Assert.Contains(typeof(Jukebox).FullName!, error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // A refused method must leave no entry behind, so the list is still empty after the
        // exception.
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Add_RefusesAnArgumentTheMethodDoesNotTake()
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var list = new EventList();

        var error = Assert.Throws<ArgumentException>(() => list.Add(box, "Track", "seven"));
        Assert.Contains("'Track' taking a string (it has: Track(Int32))", error.Message, StringComparison.Ordinal);
        // Follow takes a Transform, so an engine object of another type is refused although it is
        // a reference.
        Assert.Throws<ArgumentException>(() => list.Add(box, "Follow", (EngineObject)box));
    }

    [Fact]
    public void Invoke_NeverThrows_FailuresAreLogged_AndTheOtherEntriesRun()
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var gone = TestEngine.Spawn<Jukebox>("Gone");
        var list = new EventList();
        list.Add(box, "Boom");
        list.Add(gone, "Hit");
        // Add would throw for a method that does not exist, so AddChecked is used to get such an
        // entry into the list and let it fail at Invoke instead.
        list.AddChecked(new EventEntry(box, "Vanished", EventArgumentKind.None, null));
        list.Add(box, "Hit");
        // The target is destroyed after its entry was added, so Invoke meets an entry whose object
        // is gone and has to pass over it.
        EngineObject.DestroyImmediate(gone.SceneObject);
        engine.Drain();

        list.Invoke();
        list.Invoke();

        // Hit is the last entry, after the three that cannot complete, so one record per invoke
        // proves that the list was run to its end both times.
        Assert.Equal(["Box.Hit()", "Box.Hit()"], engine.Drain());
        // An exception thrown by a bound method is logged at every invoke, hence two messages. The
        // missing method is reported once although the list ran twice.
        Assert.Equal(2, engine.Errors.Count(e => e.Contains("the jukebox exploded", StringComparison.Ordinal) && e.Contains("Jukebox.Boom", StringComparison.Ordinal)));
        Assert.Single(engine.Errors, e => e.Contains("'Vanished'", StringComparison.Ordinal) && e.Contains(typeof(Jukebox).FullName!, StringComparison.Ordinal));
    }

    [Fact]
    public void EntriesAddedDuringAnInvoke_WaitForTheNextOne()
    {
        using var engine = new TestEngine();
        var box = TestEngine.Spawn<Jukebox>("Box");
        var list = new EventList();
        var adder = TestEngine.Spawn<ListAdder>("Adder");
        adder.list = list;
        adder.box = box;
        list.Add(adder, "AddOne");
        engine.Drain();

        // During the first invoke AddOne appends Hit, which must not run yet, so nothing is
        // recorded. The second invoke runs both entries and gives one Hit.
        list.Invoke();
        Assert.Empty(engine.Drain());
        list.Invoke();
        Assert.Equal(["Box.Hit()"], engine.Drain());
    }
}

/// <summary>Adds an entry to a list while that list is being invoked.</summary>
public sealed class ListAdder : Component
{
    [NonSerialized]
    public EventList? list;

    [NonSerialized]
    public Jukebox? box;

    public void AddOne()
    {
        // Adds on the first call alone: by the second invoke the count is 2, so the list stops
        // growing and the expected record stays at one Hit.
        if (list!.Count == 1)
        {
            list.Add(box!, "Hit");
        }
    }
}
