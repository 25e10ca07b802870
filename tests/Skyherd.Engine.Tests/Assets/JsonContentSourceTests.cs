/*
 * Checks how JSON files become engine templates, scenes and assets. The small components, assets
 * and value types declared first are the shapes that the tests' JSON names in its "type" entries
 * and fills through "fields". Each test writes its files into a ContentFolder, then loads them
 * either through a content source taken from that folder or through a HeadlessHost whose
 * ContentRoot is the folder. Results are mostly compared by object identity, because references,
 * copies and caching are about which instance is returned and not just what it holds.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using EngineResources = Skyherd.Engine.Assets.Resources;

namespace Skyherd.Engine.Tests.Assets;

public enum ContentGait
{
    Walk,
    Trot,
    /// <summary>
    /// The gap after Trot matters: reading the number 5 must give the member whose value is 5,
    /// while a lookup by position would find only 0, 1 and 2.
    /// </summary>
    Gallop = 5,
}

/// <summary>
/// The members are single bits, so the file value 3 is read as 1 | 2, that is Spots and Stripes
/// together.
/// </summary>
[Flags]
public enum ContentMarks
{
    None = 0,
    Spots = 1,
    Stripes = 2,
}

/// <summary>
/// A list element in a file may name only some of these fields. An element with just "count": 1
/// must keep the label "wave" from the initializer, which the expected object in Kinds gets the
/// same way.
/// </summary>
[Serializable]
public sealed class ContentWave
{
    public int count = 3;
    public string label = "wave";
    public ContentGait gait;
}

[Serializable]
public struct ContentRange
{
    public float min;
    public float max;

    /// <summary>
    /// Reading { "min": 2 } must give max 1, which only happens if this constructor runs. A value
    /// started from default(ContentRange) would have max 0.
    /// </summary>
    public ContentRange() => max = 1f;
}

/// <summary>Every built-in value kind, with code defaults that a file must not disturb.</summary>
public sealed class KindsComponent : Component
{
    public bool flag;
    /// <summary>
    /// The round-trip test expects 7 here whenever the file sets some other field, so this default
    /// and that check must change together.
    /// </summary>
    public int count = 7;
    public byte small;
    public long big;
    public ulong huge;
    public float speed;
    public double precise;
    public decimal money;
    public char letter;
    public string title = "code default";
    /// <summary>
    /// Starts non-null so that reading null is visible as a change; the same holds for wave and
    /// maybe below.
    /// </summary>
    public string? nothing = "set";
    public ContentGait gait;
    public ContentMarks marks;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public int[] numbers = [];
    public List<string?> words = [];
    public List<ContentWave> waves = [];
    public ContentWave? wave = new();
    /// <summary>
    /// Has no initializer, so before reading it is all zero and max is 0. The max of 1 expected
    /// after a partial read therefore cannot come from the value already in the field.
    /// </summary>
    public ContentRange range;
    public int? maybe = 1;
    /// <summary>
    /// Private, yet filled from a file under its exact name "_hidden" because of this attribute.
    /// </summary>
    [Serialized]
    private float _hidden = -1f;

    public float Hidden => _hidden;
}

/// <summary>The same kinds on an asset.</summary>
public sealed class KindsAsset : Asset
{
    /// <summary>
    /// Field names and types must match those of KindsComponent, since every row of Kinds runs
    /// against both classes and finds its field by name through reflection.
    /// </summary>
    public bool flag;
    public int count = 7;
    public byte small;
    public long big;
    public ulong huge;
    public float speed;
    public double precise;
    public decimal money;
    public char letter;
    public string title = "code default";
    public string? nothing = "set";
    public ContentGait gait;
    public ContentMarks marks;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public int[] numbers = [];
    public List<string?> words = [];
    public List<ContentWave> waves = [];
    public ContentWave? wave = new();
    public ContentRange range;
    public int? maybe = 1;
    [Serialized]
    private float _hidden = -1f;

    public float Hidden => _hidden;
}

/// <summary>
/// Two of these sit on one object in the tests, and label tells them apart. The back field points
/// at the linker that points here, which closes a reference cycle.
/// </summary>
public sealed class RigTarget : Component
{
    public string label = string.Empty;
    public RigLinker? back;
}

/// <summary>
/// Holds references one level down, inside a plain serializable object, so that resolving and
/// copying must also reach into nested values.
/// </summary>
[Serializable]
public sealed class RigPair
{
    public RigTarget? left;
    public Transform? right;
}

/// <summary>
/// The declared field type decides what a reference yields: "Body/Beam" gives the object itself for
/// beamObject but its first RigTarget for firstTarget, and "#beam" gives a Transform for
/// beamTransform.
/// </summary>
public sealed class RigLinker : Component
{
    public SceneObject? self;
    public SceneObject? beamObject;
    public Transform? beamTransform;
    public RigTarget? firstTarget;
    public RigTarget? secondTarget;
    public EngineObject? anyObject;
    public List<SceneObject?> crowd = [];
    public RigPair pair = new();
}

/// <summary>
/// An asset that can point at a template through cowTemplate and at another asset through partner.
/// Both are used to build cycles between files.
/// </summary>
public sealed class HerdSettings : Asset
{
    public int size;
    public SceneObject? cowTemplate;
    public HerdSettings? partner;
}

public sealed class CowBrain : Component
{
    public float speed;
    public Transform? head;
    public HerdSettings? settings;
}

/// <summary>
/// The first three fields are pointed at objects placed in the scene, while prefab is pointed at
/// the template itself, so the two kinds of target can be told apart.
/// </summary>
public sealed class HerdKeeper : Component
{
    public SceneObject? leader;
    public Transform? leaderHead;
    public CowBrain? follower;
    public CowBrain? prefab;
    public HerdSettings? settings;
}

/// <summary>A value kind the built-in reader does not know: "3d6" in files.</summary>
[Serializable]
public struct DiceRoll
{
    public int count;
    public int sides;
}

/// <summary>
/// Uses the custom value both directly and as a list element, because a registered reader has to
/// serve both places.
/// </summary>
public sealed class DiceTable : Component
{
    public DiceRoll roll;
    public List<DiceRoll> more = [];
}

/// <summary>
/// Shares the "Engine" collection with the other engine tests, and xUnit does not run tests of one
/// collection in parallel. That matters here because the tests use process-wide entry points such
/// as EngineResources and ContentValueReaders.
/// </summary>
[Collection("Engine")]
public sealed class JsonContentSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own folder, and Dispose releases it afterwards.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    public static TheoryData<string, string, string, object?> Kinds()
    {
        // Some rows sit on edges. 9007199254740993 is 2^53 + 1, which a double cannot hold, so
        // reading it by way of a double would give ...992. "2.0" must be accepted as the int 2.
        // Four numbers for q are the raw x, y, z and w, while three are Euler angles.
        var rows = new (string Field, string Json, object? Expected)[]
        {
            ("flag", "true", true),
            ("count", "-12", -12),
            ("count", "2.0", 2),
            ("small", "255", (byte)255),
            ("big", "9007199254740993", 9007199254740993L),
            ("huge", "18446744073709551615", ulong.MaxValue),
            ("speed", "1.5", 1.5f),
            ("precise", "0.1", 0.1),
            ("money", "12.345", 12.345m),
            ("letter", "\"k\"", 'k'),
            ("title", "\"Moo \\u00e9\"", "Moo é"),
            ("nothing", "null", null),
            ("gait", "\"Gallop\"", ContentGait.Gallop),
            ("gait", "5", ContentGait.Gallop),
            ("marks", "3", ContentMarks.Spots | ContentMarks.Stripes),
            ("v2", "[1, -2]", new Vector2(1, -2)),
            ("v3", "[1, 2, 3.5]", new Vector3(1, 2, 3.5f)),
            ("v4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4)),
            ("q", "[0, 0, 0.6, 0.8]", new Quaternion(0, 0, 0.6f, 0.8f)),
            ("q", "[10, 20, 30]", MathEx.Euler(10, 20, 30)),
            ("numbers", "[1, 2, 3]", new[] { 1, 2, 3 }),
            ("words", "[\"a\", null, \"c\"]", new List<string?> { "a", null, "c" }),
            ("waves", "[{ \"count\": 1 }, { \"label\": \"b\", \"gait\": \"Trot\" }]",
                new List<ContentWave> { new() { count = 1 }, new() { label = "b", gait = ContentGait.Trot } }),
            ("wave", "null", null),
            ("range", "{ \"min\": 2 }", new ContentRange { min = 2 }),
            ("maybe", "4", 4),
            ("maybe", "null", null),
            ("_hidden", "2.5", 2.5f),
        };

        var data = new TheoryData<string, string, string, object?>();
        // Doubles the table: the 28 rows become 56 cases, one per field value and kind of holder.
        foreach (var holder in new[] { "component", "asset" })
        {
            foreach (var (field, json, expected) in rows)
            {
                data.Add(holder, field, json, expected);
            }
        }

        return data;
    }

    /// <summary>
    /// Writes a file that sets one field, loads it, and reads the field back by reflection. The
    /// path differs by holder: components arrive inside a template, assets are loaded directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void FieldKindsRoundTrip(string holder, string field, string json, object? expected)
    {
        object target;
        if (holder == "component")
        {
            // Only this branch includes a comment and trailing commas, so these cases also fail if
            // the parser turns strict. In the $$ string, doubled braces insert values and single
            // braces are plain JSON.
            _content.Write("Templates/Kinds.json", $$"""
                // Designers may comment and leave trailing commas.
                { "components": [ { "type": "{{typeof(KindsComponent).FullName}}", "fields": { "{{field}}": {{json}}, }, }, ], }
                """);
            target = _content.Source().LoadTemplate("Kinds")!.Components.Single();
        }
        else
        {
            _content.Write("Resources/Kinds.json", $$"""{ "type": "{{typeof(KindsAsset).FullName}}", "fields": { "{{field}}": {{json}} } }""");
            target = _content.Source().LoadAsset("Kinds")!;
        }

        // NonPublic is needed for the "_hidden" row. A field name that matches nothing gives null
        // here, and the call to GetValue then fails the case.
        var actual = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target);
        // Equivalence below compares content, so the runtime type is checked separately. An int?
        // holding 4 is boxed as a plain int, and when both sides are null both types are null and
        // match.
        Assert.Equal(expected?.GetType(), actual?.GetType());
        Assert.Equivalent(expected, actual, strict: true);
        // The rows for count itself set it to -12 or 2, so the default can only be checked in the
        // other cases.
        if (field != "count")
        {
            // Fields the file does not list keep the values the type's constructor gave them.
            Assert.Equal(7, target.GetType().GetField("count")!.GetValue(target));
        }
    }

    /// <summary>
    /// Covers the three reference forms: "." for the object that holds the component, a child path
    /// such as "Body/Beam", and "#id" for an id given in the same file.
    /// </summary>
    [Fact]
    public void ReferencesInsideATemplateResolveAndFollowEveryCopy()
    {
        // The linker comes first and names ids that appear only further down, so references cannot
        // be settled in one pass from top to bottom. The path "Body/Beam" finds the first
        // RigTarget there; the second can be reached only by its id.
        _content.Write("Templates/Rig.json", """
            {
              "components": [
                { "type": "RigLinker", "id": "linker", "fields": {
                    "self": { "ref": "." },
                    "beamObject": { "ref": "Body/Beam" },
                    "beamTransform": { "ref": "#beam" },
                    "firstTarget": { "ref": "Body/Beam" },
                    "secondTarget": { "ref": "#second" },
                    "anyObject": { "ref": "#second" },
                    "crowd": [ { "ref": "Body" }, null, { "ref": "#beam" } ],
                    "pair": { "left": { "ref": "#second" }, "right": { "ref": "Body" } }
                } }
              ],
              "children": [
                { "name": "Body", "children": [
                  { "name": "Beam", "id": "beam", "components": [
                    { "type": "RigTarget", "fields": { "label": "first" } },
                    { "type": "RigTarget", "id": "second", "fields": { "label": "second", "back": { "ref": "#linker" } } }
                  ] }
                ] }
              ]
            }
            """);
        // EngineResources is static and is given no folder in the calls below, so the host with
        // this content root has to exist before them and stay alive until the checks end.
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = _content.Root });
        var template = EngineResources.LoadTemplate("Rig")!;
        Assert.Equal("Rig", template.Name);
        Assert.True(template.Scene.IsTemplate);
        AssertWired(template);

        // Two copies are made because one could look right while sharing objects with the next.
        // Comparing their beamObject fields rules that out.
        var copy = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        AssertWired(copy);
        AssertWired(second);
        Assert.NotSame(template, copy);
        Assert.NotSame(copy.GetComponent<RigLinker>()!.beamObject, second.GetComponent<RigLinker>()!.beamObject);
        // Checked again after copying, since making a copy must not redirect the template's own
        // references.
        AssertWired(template);

        // Looks up the expected objects from the given root, so a copy whose field still points
        // into the template fails on Assert.Same even though names and labels are equal.
        static void AssertWired(SceneObject root)
        {
            var linker = root.GetComponent<RigLinker>()!;
            var body = root.Find("Body")!;
            var beam = root.Find("Body/Beam")!;
            var targets = beam.GetComponents<RigTarget>();
            Assert.Equal(["first", "second"], targets.Select(t => t.label));
            Assert.Same(root, linker.self);
            Assert.Same(beam, linker.beamObject);
            Assert.Same(beam.Transform, linker.beamTransform);
            Assert.Same(targets[0], linker.firstTarget);
            Assert.Same(targets[1], linker.secondTarget);
            Assert.Same(targets[1], linker.anyObject);
            // The null between the two references must keep its place; dropping it would shift
            // beam from index 2 to 1.
            Assert.Equal([body, null, beam], linker.crowd);
            Assert.Same(targets[1], linker.pair.left);
            Assert.Same(body.Transform, linker.pair.right);
            Assert.Same(linker, targets[1].back);
            Assert.Null(targets[0].back);
        }
    }

    /// <summary>
    /// A placement may replace the template root's name, transform, tag, layer and active state.
    /// Whatever it leaves out comes from the template, which the second, bare placement shows.
    /// </summary>
    [Fact]
    public void TemplatesPlacedInASceneTakeOverridesAndKeepTheirWiring()
    {
        var brain = typeof(CowBrain).FullName;
        // Cow.json names the Herd asset, and that asset names the Cow template back, so loading
        // either file meets the other while it is still being read.
        _content
            .Write("Templates/Cow.json", $$"""
                {
                  "tag": "Animal", "layer": 2, "position": [0, 1, 0],
                  "components": [ { "type": "{{brain}}", "fields": { "head": { "ref": "Head" }, "settings": { "asset": "Settings/Herd" } } } ],
                  "children": [ { "name": "Head", "position": [0, 0, 1] } ]
                }
                """)
            .Write("Resources/Settings/Herd.json", $$"""
                { "type": "{{typeof(HerdSettings).FullName}}", "fields": { "size": 2, "cowTemplate": { "template": "Cow" } } }
                """)
            .Write("Scenes/Farm.json", $$"""
                { "objects": [
                  { "name": "Herd", "children": [
                    { "template": "Cow", "id": "bessie", "name": "Bessie", "position": [5, 0, 2], "rotation": [0, 90, 0],
                      "scale": [2, 2, 2], "tag": "Leader", "layer": 3, "active": false },
                    { "template": "Cow" }
                  ] },
                  { "name": "Keeper", "components": [ { "type": "{{typeof(HerdKeeper).FullName}}", "fields": {
                      "leader": { "ref": "#bessie" },
                      "leaderHead": { "ref": "Herd/Bessie/Head" },
                      "follower": { "ref": "Herd/Cow" },
                      "prefab": { "template": "Cow" },
                      "settings": { "asset": "Settings/Herd" }
                  } } ] }
                ] }
                """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = _content.Root });
        host.LoadScene("Farm");

        // Root objects and children are expected in file order, and the indexes below depend on
        // it.
        var roots = host.Engine.Scenes.ActiveScene!.RootObjects;
        Assert.Equal(["Herd", "Keeper"], roots.Select(r => r.Name));
        var herd = roots[0].Transform;
        Assert.Equal(2, herd.ChildCount);
        var bessie = herd.GetChild(0).SceneObject;
        var plain = herd.GetChild(1).SceneObject;

        Assert.Equal("Bessie", bessie.Name);
        // The placement's position replaces the template's [0, 1, 0] and is not added to it; a sum
        // would give (5, 1, 2).
        Assert.Equal(new Vector3(5, 0, 2), bessie.Transform.LocalPosition);
        // Rotations are compared by the angle between them, because converting Euler angles to a
        // quaternion leaves rounding differences that exact equality would reject.
        Assert.True(MathEx.Angle(MathEx.Euler(0, 90, 0), bessie.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), bessie.Transform.LocalScale);
        Assert.Equal(("Leader", 3), (bessie.Tag, bessie.Layer));
        Assert.False(bessie.ActiveSelf);
        Assert.False(bessie.ActiveInHierarchy);

        // Without a name in the placement the object is called after the template, which is also
        // why the keeper's "Herd/Cow" path finds this one and not Bessie.
        Assert.Equal("Cow", plain.Name);
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.LocalPosition);
        Assert.Equal(("Animal", 2), (plain.Tag, plain.Layer));
        Assert.True(plain.ActiveInHierarchy);

        var template = EngineResources.LoadTemplate("Cow")!;
        var settings = EngineResources.Load<HerdSettings>("Settings/Herd")!;
        Assert.Same(template, settings.cowTemplate);
        // Each copy must point at its own Head, while the settings asset stays one shared
        // instance: references inside the template follow the copy, references to assets do not.
        foreach (var cow in new[] { bessie, plain })
        {
            var cowBrain = cow.GetComponent<CowBrain>()!;
            Assert.Same(cow.Find("Head")!.Transform, cowBrain.head);
            Assert.Same(settings, cowBrain.settings);
        }

        var keeper = roots[1].GetComponent<HerdKeeper>()!;
        Assert.Same(bessie, keeper.leader);
        Assert.Same(bessie.Find("Head")!.Transform, keeper.leaderHead);
        Assert.Same(plain.GetComponent<CowBrain>(), keeper.follower);
        // A "template" reference leads to the component on the loaded template, not to either of
        // the cows placed in the scene.
        Assert.Same(template.GetComponent<CowBrain>(), keeper.prefab);
        Assert.Same(settings, keeper.settings);
        Assert.Empty(host.Capture.Entries);
    }

    /// <summary>
    /// An override picks its component by type, on the placed root or on the child named by
    /// "object". Where two components of that type exist, as on Head, the first one is changed.
    /// </summary>
    [Fact]
    public void OverridesChangeOnlyTheirPlacementsCopyAndResolveInThePlacingFile()
    {
        var brain = typeof(CowBrain).FullName;
        var settings = typeof(HerdSettings).FullName;
        _content
            .Write("Templates/Cow.json", $$"""
                {
                  "components": [ { "type": "{{brain}}", "fields": { "speed": 1, "head": { "ref": "Head" }, "settings": { "asset": "Settings/Herd" } } } ],
                  "children": [ { "name": "Head", "components": [
                    { "type": "RigTarget", "fields": { "label": "first" } },
                    { "type": "RigTarget", "fields": { "label": "second" } }
                  ] } ]
                }
                """)
            .Write("Resources/Settings/Herd.json", $$"""{ "type": "{{settings}}", "fields": { "size": 2 } }""")
            .Write("Resources/Settings/Calm.json", $$"""{ "type": "{{settings}}", "fields": { "size": 1 } }""")
            .Write("Scenes/Farm.json", $$"""
                { "objects": [
                  { "name": "Herd", "children": [
                    { "template": "Cow", "name": "Bessie", "overrides": [
                      { "type": "{{brain}}", "fields": { "speed": 2.5, "settings": { "asset": "Settings/Calm" } } },
                      { "type": "RigTarget", "object": "Head", "fields": { "label": "bessie", "back": { "ref": "#linker" } } }
                    ] },
                    { "template": "Cow" }
                  ] },
                  { "name": "Keeper", "components": [ { "type": "RigLinker", "id": "linker" } ] }
                ] }
                """);
        var source = _content.Source();
        var scene = source.LoadScene("Farm")!;
        var template = source.LoadTemplate("Cow")!;
        var herd = (HerdSettings)source.LoadAsset("Settings/Herd")!;
        var calm = (HerdSettings)source.LoadAsset("Settings/Calm")!;
        var linker = scene.RootObjects[1].GetComponent<RigLinker>()!;
        var bessie = scene.RootObjects[0].Transform.GetChild(0).SceneObject;
        var plain = scene.RootObjects[0].Transform.GetChild(1).SceneObject;

        // One cow is changed and two are not: the plain placement and the template itself must
        // still show speed 1, the Herd settings and the label "first".
        AssertCow(bessie, 2.5f, calm, "bessie", linker);
        AssertCow(plain, 1f, herd, "first", null);
        AssertCow(template, 1f, herd, "first", null);

        static void AssertCow(SceneObject cow, float speed, HerdSettings settings, string firstLabel, RigLinker? firstBack)
        {
            var cowBrain = cow.GetComponent<CowBrain>()!;
            var head = cow.Find("Head")!;
            var targets = head.GetComponents<RigTarget>();
            Assert.Equal(speed, cowBrain.speed);
            Assert.Same(settings, cowBrain.settings);
            Assert.Same(head.Transform, cowBrain.head);
            Assert.Equal([firstLabel, "second"], targets.Select(t => t.label));
            // firstBack is null for the unchanged cows, and Assert.Same then requires the field to
            // be null as well.
            Assert.Same(firstBack, targets[0].back);
            Assert.Null(targets[1].back);
        }
    }

    /// <summary>
    /// The cache belongs to one source: repeated loads of a path from it give the same object,
    /// while a second source over the same folder builds its own.
    /// </summary>
    [Fact]
    public void EachPathGivesOneCachedInstanceAndMissingFilesGiveNull()
    {
        var settings = typeof(HerdSettings).FullName;
        _content
            .Write("Resources/Settings/A.json", $$"""{ "type": "{{settings}}", "fields": { "size": 1, "partner": { "asset": "Settings/B" } } }""")
            .Write("Resources/Settings/B.json", $$"""{ "type": "{{settings}}", "fields": { "size": 2, "partner": { "asset": "Settings/A" } } }""")
            .Write("Templates/Spawner.json", """{ "components": [ { "type": "RigLinker", "fields": { "self": { "template": "Spawner" } } } ] }""")
            .Write("Scenes/Blank.json", """{ "objects": [ { "name": "Only" } ] }""");
        var source = _content.Source();

        // Reading A leads to B, whose partner is A again. B must receive the very instance still
        // being filled, or the read would never end or would produce a second A.
        var a = (HerdSettings)source.LoadAsset("Settings/A")!;
        var b = (HerdSettings)source.LoadAsset("Settings/B")!;
        Assert.Same(a, source.LoadAsset("Settings/A"));
        Assert.Same(b, a.partner);
        Assert.Same(a, b.partner);
        Assert.Equal(("A", 1, "B", 2), (a.Name, a.size, b.Name, b.size));
        Assert.NotSame(a, _content.Source().LoadAsset("Settings/A"));

        var spawner = source.LoadTemplate("Spawner")!;
        Assert.Same(spawner, source.LoadTemplate("Spawner"));
        // A template can refer to itself in the same way, and the field then holds the loaded
        // template.
        Assert.Same(spawner, spawner.GetComponent<RigLinker>()!.self);
        var scene = source.LoadScene("Blank")!;
        Assert.Same(scene, source.LoadScene("Blank"));
        Assert.True(scene.IsTemplate);
        Assert.Equal("Only", Assert.Single(scene.RootObjects).Name);

        Assert.Null(source.LoadAsset("Settings/Missing"));
        // "Settings" is a folder with files in it but not a file itself, so it counts as missing
        // and gives null and not an exception.
        Assert.Null(source.LoadAsset("Settings"));
        Assert.Null(source.LoadTemplate("Missing"));
        Assert.Null(source.LoadScene("Missing"));
    }

    [Fact]
    public void AFailedReadLeavesNothingHalfReadInTheCache()
    {
        var settings = typeof(HerdSettings).FullName;
        // Bad lists partner before size, so it already refers to Good when "many" fails to read as
        // an int.
        _content
            .Write("Resources/Good.json", $$"""{ "type": "{{settings}}", "fields": { "partner": { "asset": "Bad" } } }""")
            .Write("Resources/Bad.json", $$"""{ "type": "{{settings}}", "fields": { "partner": { "asset": "Good" }, "size": "many" } }""");
        // All three calls must go through this one source, because a fresh source would have an
        // empty cache and prove nothing.
        var source = _content.Source();

        // Good is read and handed to Bad before Bad fails; neither may be served afterwards.
        Assert.Throws<ContentException>(() => source.LoadAsset("Good"));
        Assert.Throws<ContentException>(() => source.LoadAsset("Bad"));
        Assert.Throws<ContentException>(() => source.LoadAsset("Good"));
    }

    [Fact]
    public void RegisteredReadersTakeOverAValueKindWithLocatedErrors()
    {
        // The reader must be registered before the files are loaded. The using declaration ends
        // the registration with the test, so that it does not reach others in the process.
        using var registration = ContentValueReaders.Register(
            type => type == typeof(DiceRoll),
            (element, _, context) =>
            {
                // Anything but a string gives an empty array and so fails the length check below.
                // "3d6" splits into "3" and "6", giving count 3 and sides 6, while "lots" stays in
                // one part and is refused.
                var parts = element.ValueKind == JsonValueKind.String ? element.GetString()!.Split('d') : [];
                return parts.Length == 2 && int.TryParse(parts[0], out var count) && int.TryParse(parts[1], out var sides)
                    ? new DiceRoll { count = count, sides = sides }
                    : throw context.Error($"expected dice like \"3d6\", got {element.GetRawText()}");
            });
        var table = typeof(DiceTable).FullName;
        _content
            .Write("Templates/Dice.json", $$"""{ "components": [ { "type": "{{table}}", "fields": { "roll": "3d6", "more": ["1d4", "2d8"] } } ] }""")
            .Write("Templates/BadDice.json", $$"""{ "components": [ { "type": "{{table}}", "fields": { "more": ["1d4", "lots"] } } ] }""");
        var source = _content.Source();

        var dice = source.LoadTemplate("Dice")!.GetComponent<DiceTable>()!;
        Assert.Equal((3, 6), (dice.roll.count, dice.roll.sides));
        Assert.Equal([(1, 4), (2, 8)], dice.more.Select(d => (d.count, d.sides)));
        var error = Assert.Throws<ContentException>(() => source.LoadTemplate("BadDice"));
        // The reader supplies only the text from "expected dice" on; file, object, component and
        // field come from the context. The index counts from zero, so 'more[1]' is "lots", after
        // "1d4" was read without error. The quotes around it come from GetRawText.
        Assert.Equal("Templates/BadDice.json: BadDice:DiceTable: field 'more[1]': expected dice like \"3d6\", got \"lots\"", error.Message);
    }
}
