/*
 * Checks event lists that are read from scene JSON, from binding the methods to the errors for
 * entries that do not fit. Scene builds one fixed scene text around the lists under test,
 * ContentFolder holds it on disk, and the scene is then loaded either through a running TestEngine
 * or directly from the content source. The successful cases invoke the loaded lists and compare
 * the recorded calls, while the failing ones compare the message of the ContentException.
 */
using Skyherd.Engine.Events;
using Skyherd.Engine.Tests.Assets;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Events;

[Collection("Engine")]
public sealed class EventListContentTests : IDisposable
{
    private const string Box = "Skyherd.Engine.Tests.Events.Jukebox";
    private const string Holder = "Skyherd.Engine.Tests.Events.EventHolder";
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Speaker is root object 0 and Panel root object 1, which is why tests fetch the holder with
    /// RootObjects[1]. The id "box" makes "#box" refer to Speaker's Jukebox itself, while "Speaker"
    /// refers to the scene object and needs a "component" key to reach the Jukebox. Both parameters
    /// are pasted in as raw JSON, so they may also be null or deliberately malformed.
    /// </summary>
    private static string Scene(string onHit, string onDamage = "[]") => $$"""
        {
          "objects": [
            { "name": "Speaker", "components": [ { "type": "{{Box}}", "id": "box" } ],
              "children": [ { "name": "Echo", "components": [ { "type": "{{Box}}" } ] } ] },
            { "name": "Panel", "components": [ { "type": "{{Holder}}", "fields": { "onHit": {{onHit}}, "onDamage": {{onDamage}} } } ] }
          ]
        }
        """;

    [Fact]
    public void AListInALoadedScene_CallsTheBoundMethods_WithArgumentsOfEveryKind()
    {
        // The JSON kind of the argument picks the overload of Play: 3 gives int, 2.5 gives float,
        // a reference gives Jukebox. An explicit null also selects the Jukebox overload and passes
        // no object, whereas leaving the key out selects Play() without parameters. The last entry
        // names no component, so SetActive is called on the scene object Echo.
        _content.Write("Scenes/Level.json", Scene(
            $$"""
            [
              { "target": { "ref": "Speaker" }, "component": "{{Box}}", "method": "Play", "argument": 3 },
              { "target": { "ref": "Speaker" }, "component": "Jukebox", "method": "Play", "argument": 2.5 },
              { "target": { "ref": "#box" }, "method": "Play", "argument": true },
              { "target": { "ref": "#box" }, "method": "Play", "argument": "intro" },
              { "target": { "ref": "#box" }, "method": "Play", "argument": { "ref": "Speaker/Echo" } },
              { "target": { "ref": "#box" }, "method": "Play", "argument": null },
              { "target": { "ref": "#box" }, "method": "Play" },
              { "target": { "ref": "Speaker/Echo" }, "component": "Jukebox", "method": "Follow", "argument": { "ref": "Speaker" } },
              { "target": { "ref": "Speaker/Echo" }, "method": "SetActive", "argument": false }
            ]
            """,
            """[ { "target": { "ref": "#box" }, "method": "Damage" }, { "target": { "ref": "#box" }, "method": "Damage", "argument": 2 } ]"""));
        using var engine = new TestEngine(configure: o => o with { ContentRoot = _content.Root });
        engine.Host.LoadScene("Level");
        var holder = engine.Engine.Scenes.FindFirst<EventHolder>()!;
        var echo = holder.SceneObject.Scene.RootObjects.Single(o => o.Name == "Speaker").Transform.Children[0].SceneObject;
        // Empties the record after loading, so the comparison below sees nothing but calls made by
        // the two lists.
        engine.Drain();

        holder.onHit.Invoke();
        holder.onDamage.Invoke(0.5f);

        // The first entry of onDamage has no argument and passes on the invoked 0.5, while the
        // second keeps its own 2. SetActive belongs to the scene object and leaves no record, so
        // its effect is checked through ActiveSelf.
        Assert.Equal(
            [
                "Speaker.Play(int 3)", "Speaker.Play(float 2.5)", "Speaker.Play(bool True)", "Speaker.Play(string intro)",
                "Speaker.Play(Jukebox Echo)", "Speaker.Play(Jukebox none)", "Speaker.Play()", "Echo.Follow(Speaker)",
                "Speaker.Damage(0.5)", "Speaker.Damage(2)",
            ],
            engine.Drain());
        Assert.False(echo.ActiveSelf);
        // The file says 2, a whole number, but Damage takes a float, so the stored kind follows
        // the parameter and not the way the number is written.
        Assert.Equal(EventArgumentKind.Float, holder.onDamage.Entries[1].ArgumentKind);
    }

    [Fact]
    public void ANullList_ReadsAsEmpty()
    {
        _content.Write("Scenes/Level.json", Scene("null"));
        // The list must be a usable empty object after reading null, since Invoke is called on it
        // directly below.
        var holder = _content.Source().LoadScene("Level")!.RootObjects[1].GetComponent<EventHolder>()!;

        Assert.Equal(0, holder.onHit.Count);
        holder.onHit.Invoke();
    }

    /// <summary>
    /// Pairs an onHit value with a part of the message it must produce. The index in "event entry
    /// N" counts from zero, so the fault in the second entry of a list is reported as entry 1.
    /// Unresolved references are reported differently, with the index on the field as in onHit[0].
    /// </summary>
    public static TheoryData<string, string> Errors() => new()
    {
        { """[ { "target": { "ref": "#box" }, "method": "Plya" } ]""", $"event entry 0: {Box} has no public method 'Plya' without parameters" },
        { """[ { "target": { "ref": "#box" }, "method": "Hit" }, { "target": { "ref": "#box" }, "method": "Track", "argument": 2.5 } ]""", $"event entry 1: {Box}.Track takes an int, and 2.5 is not a whole number" },
        { """[ { "target": { "ref": "#box" }, "method": "Track", "argument": "x" } ]""", "no public method 'Track' taking a string (it has: Track(Int32))" },
        { """[ { "target": { "ref": "#box" }, "method": "Reset" } ]""", "'Reset' without parameters (a method of that name exists but cannot be bound" },
        { """[ { "target": { "ref": "#box" }, "method": "set_Level", "argument": 3 } ]""", "'set_Level' taking a float (a method of that name exists but cannot be bound" },
        { """[ { "target": { "ref": "#box" }, "method": "GetType" } ]""", "cannot be bound" },
        { """[ { "target": { "ref": "Speaker" }, "method": "Play" } ]""", "Skyherd.Engine.SceneObject has no public method 'Play'" },
        { """[ { "target": { "ref": "Speaker" }, "component": "Nope", "method": "Play" } ]""", "unknown component type 'Nope'" },
        { $$"""[ { "target": { "ref": "Speaker" }, "component": "{{Holder}}", "method": "Play" } ]""", $"event entry 0: object 'Speaker' has no {Holder} component" },
        { """[ { "target": { "ref": "Nobody" }, "method": "Play" } ]""", "field 'onHit[0]': reference 'Nobody' does not resolve" },
        { """[ { "target": { "ref": "#box" }, "method": "Follow", "argument": { "ref": "Nobody" } } ]""", "field 'onHit[0]': reference 'Nobody' does not resolve" },
        { """[ { "target": { "ref": "#box" }, "method": "Hit", "argument": [1] } ]""", "an argument is a bool, a number, a string, a reference or null" },
        { """[ { "target": null, "method": "Play" } ]""", "event entry 0: the target is null" },
        { """[ { "method": "Play" } ]""", "event entry 0: needs a 'target'" },
        { """[ { "target": { "ref": "#box" } } ]""", "event entry 0: needs a 'method'" },
        { """[ { "target": { "ref": "#box" }, "methd": "Play" } ]""", "event entry 0: unknown key 'methd'" },
        { """{ "target": { "ref": "#box" }, "method": "Play" }""", "expected an array of event entries" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void AnEntryThatDoesNotFit_IsAnErrorOfTheFile_NamingObjectFieldAndEntry(string onHit, string expected)
    {
        _content.Write("Scenes/Bad.json", Scene(onHit));

        var error = Assert.Throws<ContentException>(() => _content.Source().LoadScene("Bad"));

        // The quote after onHit is left open because the message continues either with a closing
        // quote or with an index such as [0].
        Assert.StartsWith("Scenes/Bad.json: Panel:EventHolder: field 'onHit", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AValueListEntry_MayTakeTheValueOrNothing_ButNotAnotherType()
    {
        // The list carries a float. Hit takes no parameters, so it binds and the value is dropped;
        // Track takes an int, and a float is not converted to fit it, so loading the second file
        // fails.
        _content.Write("Scenes/Good.json", Scene("[]", """[ { "target": { "ref": "#box" }, "method": "Hit" } ]"""));
        _content.Write("Scenes/Bad.json", Scene("[]", """[ { "target": { "ref": "#box" }, "method": "Track" } ]"""));

        Assert.Equal(1, _content.Source().LoadScene("Good")!.RootObjects[1].GetComponent<EventHolder>()!.onDamage.Count);
        var error = Assert.Throws<ContentException>(() => _content.Source().LoadScene("Bad"));
        Assert.Contains("field 'onDamage': event entry 0: " + Box + " has no public method 'Track' taking a Single or no argument", error.Message, StringComparison.Ordinal);
    }
}
