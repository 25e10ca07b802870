/*
 * Checks that copying an object with an event list gives the copy entries that point at its own
 * parts. One test builds the object in code and the others place a template read from JSON. They
 * tell the instances apart by the Plays or Taps counters of their Jukebox children, because a
 * wrongly kept target would raise the counter of the source. The last test also measures that
 * invoking a prepared list allocates no memory.
 */
using Skyherd.Engine.Events;
using Skyherd.Engine.Tests.Assets;
using Skyherd.Engine.Tests.Support;

namespace Skyherd.Engine.Tests.Events;

[Collection("Engine")]
public sealed class EventListCopyTests
{
    [Fact]
    public void CopyingAnObject_RedirectsTargetsAndObjectArgumentsIntoTheCopy_AndKeepsOutsideOnes()
    {
        using var engine = new TestEngine();
        // Outside is not below Rig, so it is not part of what gets copied and the copied entry
        // must still point at this same object.
        var outside = TestEngine.Spawn<Jukebox>("Outside");
        var root = new SceneObject("Rig");
        var holder = root.AddComponent<EventHolder>();
        var inner = TestEngine.Spawn<Jukebox>("Inner", root.Transform);
        holder.onHit.Add(inner, "Hit");
        // Here inner is both target and argument, so the copy has two references in one entry to
        // redirect.
        holder.onHit.Add(inner, "Play", (EngineObject)inner);
        holder.onHit.Add(outside, "Track", 1);
        holder.onDamage.Add(inner, "Damage");
        // Invoking before the copy is made means the source entries have already been used, and
        // the copy must still call its own parts.
        holder.onHit.Invoke();

        var copy = EngineObject.Instantiate(holder);
        var copiedInner = copy.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!;
        copy.onHit.Invoke();
        copy.onDamage.Invoke(2f);

        Assert.NotSame(holder.onHit, copy.onHit);
        Assert.Same(copiedInner, copy.onHit.Entries[0].Target);
        Assert.Same(copiedInner, copy.onHit.Entries[1].Argument);
        Assert.Same(outside, copy.onHit.Entries[2].Target);
        // The copied Jukebox is called by Hit, Play and Damage, which makes 3. The source one got
        // Hit and Play from the single invoke before copying, which makes 2. Outside got one Track
        // call from each of the two lists, also 2.
        Assert.Equal(3, copiedInner.Plays);
        Assert.Equal(2, inner.Plays);
        Assert.Equal(2, outside.Plays);
        Assert.Same(inner, holder.onHit.Entries[0].Target);
    }

    [Fact]
    public void EachPlacedTemplate_GetsEntriesThatCallItsOwnParts()
    {
        // Declared before the engine, so it is disposed after it and the folder stays in place
        // while the engine runs.
        using var content = new ContentFolder();
        content.Write("Templates/Box.json", """
            {
              "components": [ { "type": "Skyherd.Engine.Tests.Events.EventHolder", "fields": {
                "onHit": [ { "target": { "ref": "Speaker" }, "component": "Jukebox", "method": "Hit" } ] } } ],
              "children": [ { "name": "Speaker", "components": [ { "type": "Skyherd.Engine.Tests.Events.Jukebox" } ] } ]
            }
            """);
        using var engine = new TestEngine(configure: o => o with { ContentRoot = content.Root });
        var template = Skyherd.Engine.Assets.Resources.LoadTemplate("Box")!;

        var first = EngineObject.Instantiate(template).GetComponent<EventHolder>()!;
        var second = EngineObject.Instantiate(template).GetComponent<EventHolder>()!;
        // Uneven numbers of calls, one against two, make a mix-up between the instances visible in
        // the counters.
        first.onHit.Invoke();
        second.onHit.Invoke();
        second.onHit.Invoke();

        Assert.Equal(1, first.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Plays);
        Assert.Equal(2, second.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Plays);
        // The template's own Jukebox must stay at zero, which shows that no placed copy still
        // calls into the template.
        Assert.Equal(0, template.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Plays);
    }

    [Fact]
    public void A_prepared_list_of_a_placed_template_calls_its_parts_without_allocating()
    {
        using var content = new ContentFolder();
        content.Write("Templates/Box.json", """
            {
              "components": [ { "type": "Skyherd.Engine.Tests.Events.EventHolder", "fields": {
                "onHit": [ { "target": { "ref": "Speaker" }, "component": "Jukebox", "method": "Tap" } ] } } ],
              "children": [ { "name": "Speaker", "components": [ { "type": "Skyherd.Engine.Tests.Events.Jukebox" } ] } ]
            }
            """);
        using var engine = new TestEngine(configure: o => o with { ContentRoot = content.Root });
        var template = Skyherd.Engine.Assets.Resources.LoadTemplate("Box")!;
        var first = EngineObject.Instantiate(template).GetComponent<EventHolder>()!;
        // These calls run the invoke path before anything is measured, so costs that arise once,
        // such as compiling the methods, fall outside the measured part.
        first.onHit.Invoke();
        first.onHit.Invoke();

        var second = EngineObject.Instantiate(template).GetComponent<EventHolder>()!;
        // Prepare has to come before the first reading, since the invoke measured below is the
        // first one for this list. The bound method is Tap because it builds no text, unlike the
        // recording methods, whose strings would count as allocations.
        second.onHit.Prepare();
        // The counter covers the current thread, so allocations by other threads do not disturb
        // the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        second.onHit.Invoke();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, second.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Taps);
        Assert.Equal(2, first.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Taps);

        // A copy of an entry already bound calls the copy's own part.
        var copy = EngineObject.Instantiate(second);
        copy.onHit.Invoke();
        Assert.Equal(1, copy.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Taps);
        Assert.Equal(1, second.SceneObject.Transform.Children[0].SceneObject.GetComponent<Jukebox>()!.Taps);
    }
}
