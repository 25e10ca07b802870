/*
 * Pins the wording of the errors that bad scenes, templates and assets give, down to the file,
 * object path, component and field they name. The small asset and component types at the top
 * supply fields of different kinds for the JSON to get wrong. The test class writes a set of
 * helper files for each case, builds scene texts with string helpers, and loads the damaged file
 * twice through one content source. A separate theory tries asset, template and scene names that
 * are malformed or point out of the content folder.
 */
using Skyherd.Engine.Assets;

namespace Skyherd.Engine.Tests.Assets;

/// <summary>
/// A well-formed asset type with one field. It serves as the type that ErrProbe.settings accepts,
/// and as the target for misspelled fields and keys.
/// </summary>
public sealed class ErrSettings : Asset
{
    /// <summary>
    /// The misspelling 'enableMesages' must be reported as unknown and not be skipped, or a
    /// designer's setting would quietly keep its default.
    /// </summary>
    public bool enableMessages;
}

/// <summary>
/// Loads without error by itself, but is of the wrong type for ErrProbe.settings, so the error
/// comes from the field that refers to it.
/// </summary>
public sealed class ErrOtherSettings : Asset
{
}

/// <summary>An asset whose amounts must not be negative, which only a check after the read can say.</summary>
public sealed class ErrCheckedSettings : Asset, IContentChecked
{
    /// <summary>
    /// Starts as an empty list, so an asset file without this field passes the check.
    /// </summary>
    public List<ContentWave> waves = [];

    /// <summary>
    /// Works on the values already read, so it can judge amounts that are valid integers. It stops
    /// at the first one it refuses.
    /// </summary>
    public void CheckContent(ContentReadContext context)
    {
        for (var i = 0; i < waves.Count; i++)
        {
            if (waves[i].count < 0)
            {
                // The index goes into the field path, so a designer can find the entry: counts of
                // 2 and -3 give 'waves[1].count'. Zero passes.
                throw context.FieldError($"waves[{i}].count", $"{waves[i].count} is negative: an amount is 0 or more");
            }
        }
    }
}

/// <summary>
/// Is a component type by inheritance but cannot be instantiated, so it must get an error of its
/// own, apart from "not a component type".
/// </summary>
public abstract class ErrAbstractProbe : Component
{
}

/// <summary>
/// Has one field for each kind of value the cases get wrong. Its field names and types appear in
/// the expected messages, so changing one here changes those too.
/// </summary>
public sealed class ErrProbe : Component
{
    /// <summary>
    /// Field names are matched with their case: 'Delay' is unknown although 'delay' exists. The
    /// string "soon" is refused as not a number.
    /// </summary>
    public float delay;
    /// <summary>
    /// 1.5 is refused instead of being rounded, and 3000000000 because an Int32 ends at 2147483647.
    /// </summary>
    public int count;
    /// <summary>
    /// Shows that the range follows the field's own type: -1 would fit an int, but a byte holds 0
    /// to 255.
    /// </summary>
    public byte small;
    /// <summary>
    /// Names are matched with their case, so 'gallop' fails although Gallop is a member. A number
    /// must belong to a member too, which 3 does not.
    /// </summary>
    public ContentGait gait;
    /// <summary>
    /// A reference has to pass two steps: the object must be found, and it must carry this
    /// component. '#fx' passes the first and fails the second, since FX has no RigTarget.
    /// </summary>
    public RigTarget? target;
    /// <summary>
    /// Takes an asset of its own type. An asset of another type, a missing one and a template each
    /// give a different message.
    /// </summary>
    public ErrSettings? settings;
    /// <summary>
    /// Errors inside the list carry the index: a misspelled key is reported at 'waves[1]', a bad
    /// value at 'waves[0].count'.
    /// </summary>
    public List<ContentWave> waves = [];
    /// <summary>
    /// Exists on the type but is read-only, so the expected text is "is not designer data" and not
    /// "unknown field".
    /// </summary>
    public readonly int fixedCount;
    /// <summary>
    /// Refused in the same way for being private; the message gives the name back as written in the
    /// file.
    /// </summary>
    private int _secret = 4;

    public int Secret => _secret + fixedCount;
}

/// <summary>Two component types that share a class name, so the short name is ambiguous.</summary>
public static class ErrTwinsA
{
    /// <summary>
    /// Both twins are named ErrTwin when the enclosing class is left off, so a file that gives the
    /// short name must be refused instead of getting one of them.
    /// </summary>
    public sealed class ErrTwin : Component;
}

public static class ErrTwinsB
{
    public sealed class ErrTwin : Component;
}

/// <summary>
/// xUnit makes a new instance for each case, so the constructor's files are written afresh and a
/// case may overwrite or add files without touching the next one.
/// </summary>
public sealed class JsonContentSourceErrorTests : IDisposable
{
    private readonly ContentFolder _content = new();

    /// <summary>
    /// Nothing is loaded here, so the broken templates do no harm until a case asks for them. LoopA
    /// and LoopB contain each other as children, Selfish contains itself, and the RefLoop pair
    /// closes its circle through a component field. Probed carries an ErrProbe on its root and
    /// another on Body/Beam, but no RigTarget, so overrides can hit either probe or miss.
    /// </summary>
    public JsonContentSourceErrorTests()
    {
        // Files the cases below lean on.
        _content
            .Write("Resources/Settings/Other.json", $$"""{ "type": "{{typeof(ErrOtherSettings).FullName}}" }""")
            .Write("Templates/LoopA.json", """{ "children": [ { "template": "LoopB" } ] }""")
            .Write("Templates/LoopB.json", """{ "children": [ { "name": "Inner", "children": [ { "template": "LoopA" } ] } ] }""")
            .Write("Templates/Selfish.json", """{ "children": [ { "template": "Selfish", "name": "Again" } ] }""")
            .Write("Templates/RefLoopA.json", """{ "children": [ { "template": "RefLoopB" } ] }""")
            .Write("Templates/RefLoopB.json", """{ "components": [ { "type": "RigLinker", "fields": { "self": { "template": "RefLoopA" } } } ] }""")
            .Write("Templates/Plain.json", "{}")
            .Write("Templates/Probed.json", $$"""
                { "components": [ { "type": "{{typeof(ErrProbe).FullName}}" } ],
                  "children": [ { "name": "Body", "children": [ { "name": "Beam", "components": [ { "type": "{{typeof(ErrProbe).FullName}}" } ] } ] } ] }
                """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>A scene whose object Systems/FX carries an <see cref="ErrProbe"/> with <paramref name="fields"/>.</summary>
    private static string FxScene(string fields, string fxExtra = "") => $$"""
        { "objects": [ { "name": "Systems", "children": [ { "name": "FX", "id": "fx"{{fxExtra}},
          "components": [ { "type": "{{typeof(ErrProbe).FullName}}", "fields": { {{fields}} } } ] } ] } ] }
        """;

    /// <summary>
    /// Carries no fields, so a failure can come only from the type name. That name is spliced in as
    /// it is, without JSON escaping.
    /// </summary>
    private static string FxComponent(string type) => $$"""
        { "objects": [ { "name": "Systems", "children": [ { "name": "FX", "components": [ { "type": "{{type}}" } ] } ] } ] }
        """;

    /// <summary>
    /// The prefix of errors in a component: file, then object path, a colon and the component's
    /// short type name. Errors of the object itself, such as a bad 'position', have no component
    /// part, and those cases spell out their prefix.
    /// </summary>
    private const string Fx = "Scenes/Level.json: Systems/FX:ErrProbe: ";

    /// <summary>A scene placing the Probed template as Herd/Bessie with <paramref name="overrides"/>.</summary>
    private static string Placed(string overrides) => $$"""
        { "objects": [ { "name": "Herd", "children": [ { "template": "Probed", "name": "Bessie", "overrides": {{overrides}} } ] } ] }
        """;

    /// <summary>One override entry for the ErrProbe of <paramref name="objectKey"/> ("" for the root).</summary>
    private static string Probe(string fields, string objectKey = "")
        => $$"""{ "type": "{{typeof(ErrProbe).FullName}}"{{objectKey}}, "fields": {{fields}} }""";

    /// <summary>
    /// Covers errors in the shape of an override entry, which are reported at the placed object.
    /// Once the entry has found its component, a bad field value is reported there instead, as in
    /// 'Herd/Bessie/Body/Beam:ErrProbe'.
    /// </summary>
    private const string Bessie = "Scenes/Level.json: Herd/Bessie: ";

    public static TheoryData<string, string?, string> Cases() => new()
    {
        // Malformed files: the parser's line and position, counted from 1.
        { "Resources/Settings/Broken.json", "{\n  \"type\": \"X\"\n  \"fields\": {}\n}", "Resources/Settings/Broken.json: malformed JSON at line 3, position 3: " },
        { "Scenes/Level.json", "", "Scenes/Level.json: malformed JSON at line 1, position 1: " },
        { "Templates/Cut.json", "{ \"children\": [ { \"name\": \"A\" } ", "Templates/Cut.json: malformed JSON at line 1" },

        // Unknown or unreadable fields and keys.
        { "Resources/Settings/Debug.json", $$"""{ "type": "{{typeof(ErrSettings).FullName}}", "fields": { "enableMesages": true } }""", "Resources/Settings/Debug.json: Debug: unknown field 'enableMesages'" },
        { "Resources/Settings/Keys.json", $$"""{ "type": "{{typeof(ErrSettings).FullName}}", "feilds": {} }""", "Resources/Settings/Keys.json: Keys: unknown key 'feilds'" },
        { "Scenes/Level.json", FxScene("\"dely\": 1"), Fx + "unknown field 'dely'" },
        { "Scenes/Level.json", FxScene("\"Delay\": 1"), Fx + "unknown field 'Delay'" },
        { "Scenes/Level.json", FxScene("\"_secret\": 1"), Fx + "field '_secret' of ErrProbe is not designer data" },
        { "Scenes/Level.json", FxScene("\"fixedCount\": 1"), Fx + "field 'fixedCount' of ErrProbe is not designer data" },
        { "Scenes/Level.json", FxScene("\"waves\": [ {}, { \"cout\": 1 } ]"), Fx + "field 'waves[1]': unknown field 'cout'" },
        { "Scenes/Level.json", FxScene("", ", \"postion\": [0, 0, 0]"), "Scenes/Level.json: Systems/FX: unknown key 'postion' of an object" },

        // Values of the wrong kind or out of range.
        { "Scenes/Level.json", FxScene("\"delay\": \"soon\""), Fx + "field 'delay': expected a number, got the string \"soon\"" },
        { "Scenes/Level.json", FxScene("\"count\": 1.5"), Fx + "field 'count': expected an integer, got the fractional number 1.5" },
        { "Scenes/Level.json", FxScene("\"count\": 3000000000"), Fx + "field 'count': 3000000000 is out of range for Int32" },
        { "Scenes/Level.json", FxScene("\"small\": -1"), Fx + "field 'small': -1 is out of range for Byte" },
        { "Scenes/Level.json", FxScene("\"gait\": \"gallop\""), Fx + "field 'gait': 'gallop' is not a member of ContentGait (Walk, Trot, Gallop)" },
        { "Scenes/Level.json", FxScene("\"gait\": 3"), Fx + "field 'gait': 3 is not a value of ContentGait" },
        { "Scenes/Level.json", FxScene("\"waves\": [ { \"count\": \"x\" } ]"), Fx + "field 'waves[0].count': expected an integer, got the string \"x\"" },
        { "Scenes/Level.json", FxScene("\"waves\": {}"), Fx + "field 'waves': expected an array, got an object" },
        { "Scenes/Level.json", FxScene("", ", \"position\": [1, 2]"), "Scenes/Level.json: Systems/FX: field 'position': expected an array of 3 numbers, got 2" },
        { "Scenes/Level.json", FxScene("", ", \"rotation\": [0, \"x\", 0]"), "Scenes/Level.json: Systems/FX: field 'rotation[1]': expected a number" },
        { "Scenes/Level.json", FxScene("", ", \"layer\": 32"), "Scenes/Level.json: Systems/FX: layer 32 is out of range: a layer is 0..31" },

        // An asset's own check after the read names the field it refuses.
        { "Resources/Settings/Checked.json", $$"""{ "type": "{{typeof(ErrCheckedSettings).FullName}}", "fields": { "waves": [ { "count": 2 }, { "count": -3 } ] } }""", "Resources/Settings/Checked.json: Checked: field 'waves[1].count': -3 is negative: an amount is 0 or more" },

        // Component types.
        { "Scenes/Level.json", FxComponent("Nope.Missing"), "Scenes/Level.json: Systems/FX: unknown component type 'Nope.Missing'" },
        { "Scenes/Level.json", FxComponent("System.String"), "Scenes/Level.json: Systems/FX: 'System.String' is not a component type" },
        { "Scenes/Level.json", FxComponent(typeof(ErrAbstractProbe).FullName!), $"Scenes/Level.json: Systems/FX: component type '{typeof(ErrAbstractProbe).FullName}' is abstract" },
        { "Scenes/Level.json", FxComponent("ErrTwin"), "Scenes/Level.json: Systems/FX: component type name 'ErrTwin' is ambiguous" },
        { "Resources/Settings/Wrong.json", $$"""{ "type": "{{typeof(ErrProbe).FullName}}" }""", $"Resources/Settings/Wrong.json: Wrong: '{typeof(ErrProbe).FullName}' is not an asset type" },

        // References.
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"#nobody\" }"), Fx + "field 'target': reference '#nobody' does not resolve: no object or component in this file has id 'nobody'" },
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"Systems/Nope\" }"), Fx + "field 'target': reference 'Systems/Nope' does not resolve: 'Systems' has no child named 'Nope'" },
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"#fx\" }"), Fx + "field 'target': reference '#fx' does not resolve: object 'FX' has no RigTarget component" },
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"Systems\", \"asset\": \"X\" }"), Fx + "field 'target': a reference has one key, got 'ref' and 'asset'" },
        { "Scenes/Level.json", FxScene("\"target\": \"Systems\""), Fx + "field 'target': expected a reference" },
        { "Scenes/Level.json", FxScene("\"settings\": { \"asset\": \"Settings/Other\" }"), Fx + "field 'settings': asset 'Settings/Other' is a ErrOtherSettings, not a ErrSettings" },
        { "Scenes/Level.json", FxScene("\"settings\": { \"asset\": \"Settings/Nope\" }"), Fx + "field 'settings': asset 'Settings/Nope' does not resolve: there is no Resources/Settings/Nope.json" },
        { "Scenes/Level.json", FxScene("\"settings\": { \"template\": \"Plain\" }"), Fx + "field 'settings': template 'Plain' is an object, which a field of type ErrSettings cannot hold" },
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"#dup\" }", ", \"children\": [ { \"id\": \"dup\" }, { \"id\": \"dup\" } ]"), "Scenes/Level.json: Systems/FX/SceneObject: id 'dup' is used twice in this file" },
        { "Scenes/Level.json", FxScene("\"target\": { \"ref\": \"Systems/FX/Twin\" }", ", \"children\": [ { \"name\": \"Twin\" }, { \"name\": \"Twin\" } ]"), Fx + "field 'target': reference 'Systems/FX/Twin' is ambiguous: 'Systems/FX' has more than one object named 'Twin'" },
        { "Resources/Settings/Refs.json", $$"""{ "type": "{{typeof(HerdSettings).FullName}}", "fields": { "cowTemplate": { "ref": "." } } }""", "Resources/Settings/Refs.json: Refs: field 'cowTemplate': reference '.': an asset file has no objects to refer to" },

        // Templates.
        { "Templates/LoopA.json", null, "Templates/LoopB.json: LoopB/Inner/LoopA: template cycle: LoopA -> LoopB -> LoopA" },
        { "Templates/RefLoopA.json", null, "Templates/RefLoopB.json: RefLoopB:RigLinker: field 'self': template cycle: RefLoopA -> RefLoopB -> RefLoopA" },
        { "Templates/Selfish.json", null, "Templates/Selfish.json: Selfish/Again: template cycle: Selfish -> Selfish" },
        { "Scenes/Level.json", """{ "objects": [ { "template": "Plain", "children": [] } ] }""", "Scenes/Level.json: Plain: an object placed from a template cannot have its own 'components' or 'children'" },
        { "Scenes/Level.json", """{ "objects": [ { "name": "Herd", "children": [ { "template": "Ghost" } ] } ] }""", "Scenes/Level.json: Herd/Ghost: template 'Ghost' does not resolve: there is no Templates/Ghost.json" },

        // Per-placement overrides: the entry's shape at the placement, a field value at the overridden component.
        { "Scenes/Level.json", FxScene("", ", \"overrides\": []"), "Scenes/Level.json: Systems/FX: 'overrides' is for an object placed from a template" },
        { "Scenes/Level.json", Placed("{}"), Bessie + "'overrides' must be an array, got an object" },
        { "Scenes/Level.json", Placed("[ 3 ]"), Bessie + "'overrides[0]' must be an object, got the number 3" },
        { "Scenes/Level.json", Placed($$"""[ { "type": "{{typeof(ErrProbe).FullName}}", "feilds": {} } ]"""), Bessie + "unknown key 'feilds' of 'overrides[0]' (expected 'type', 'object', 'fields')" },
        { "Scenes/Level.json", Placed("""[ { "fields": {} } ]"""), Bessie + "'overrides[0]' needs a 'type'" },
        { "Scenes/Level.json", Placed($$"""[ {{Probe("{}")}}, { "type": "{{typeof(ErrProbe).FullName}}" } ]"""), Bessie + "'overrides[1]' needs 'fields'" },
        { "Scenes/Level.json", Placed("""[ { "type": "Nope.Missing", "fields": {} } ]"""), Bessie + "unknown component type 'Nope.Missing'" },
        { "Scenes/Level.json", Placed($"[ {Probe("{}", ", \"object\": \"Body/Nope\"")} ]"), Bessie + "'overrides[0]': object 'Body/Nope' does not resolve: the placed 'Bessie' has no object at that path" },
        { "Scenes/Level.json", Placed("""[ { "type": "RigTarget", "object": "Body/Beam", "fields": {} } ]"""), Bessie + "'overrides[0]': object 'Body/Beam' of the placed 'Bessie' has no RigTarget component" },
        { "Scenes/Level.json", Placed("""[ { "type": "RigTarget", "fields": {} } ]"""), Bessie + "'overrides[0]': the placed 'Bessie' has no RigTarget component" },
        { "Scenes/Level.json", Placed($"[ {Probe("{ \"delay\": \"soon\" }")} ]"), "Scenes/Level.json: Herd/Bessie:ErrProbe: field 'delay': expected a number, got the string \"soon\"" },
        { "Scenes/Level.json", Placed($"[ {Probe("{ \"count\": 1.5 }", ", \"object\": \"Body/Beam\"")} ]"), "Scenes/Level.json: Herd/Bessie/Body/Beam:ErrProbe: field 'count': expected an integer" },
        { "Scenes/Level.json", Placed($"[ {Probe("{ \"dely\": 1 }")} ]"), "Scenes/Level.json: Herd/Bessie:ErrProbe: unknown field 'dely'" },
        { "Scenes/Level.json", Placed($"[ {Probe("{ \"target\": { \"ref\": \"#nobody\" } }")} ]"), "Scenes/Level.json: Herd/Bessie:ErrProbe: field 'target': reference '#nobody' does not resolve" },
        { "Scenes/Level.json", Placed($"[ {Probe("3")} ]"), "Scenes/Level.json: Herd/Bessie:ErrProbe: expected an object of fields, got the number 3" },

        // Names that would leave the content folder.
        { "Scenes/Level.json", FxScene("\"settings\": { \"asset\": \"../secrets\" }"), Fx + "field 'settings': asset path '../secrets' leaves the content folder" },
        { "Scenes/Level.json", FxScene("\"settings\": { \"asset\": \"/etc/passwd\" }"), Fx + "field 'settings': asset path '/etc/passwd' is absolute" },
        { "Scenes/Level.json", FxScene("\"settings\": { \"asset\": \"Settings\\\\Other\" }"), Fx + "field 'settings': asset path 'Settings\\Other' contains a backslash" },
        { "Scenes/Level.json", """{ "objects": [ { "template": "../Scenes/Level" } ] }""", "Scenes/Level.json: ../Scenes/Level: template name '../Scenes/Level' leaves the content folder" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadContentNamesFileObjectAndField(string file, string? json, string expected)
    {
        if (json is not null)
        {
            _content.Write(file, json);
        }

        // One source serves both loads below, since a cache kept inside it could not show up
        // across two separate ones.
        var source = _content.Source();
        var error = Assert.Throws<ContentException>(() => ContentFolder.Load(source, file));
        // Compares the start and not the whole, because some expected texts stop early, for
        // instance before the parser's own wording.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);

        // A bad file stays an error: it is neither cached nor silently skipped on the next read.
        Assert.Throws<ContentException>(() => ContentFolder.Load(source, file));
    }

    /// <summary>
    /// Two kinds of names are mixed here. Some climb out or are absolute; others, such as
    /// 'Settings//Debug' and './Settings/Debug', would stay inside but are not in plain form. The
    /// empty name is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../../Resources/Outside")]
    [InlineData("Settings/../../../Resources/Outside")]
    [InlineData("<absolute>")]
    [InlineData("C:/Resources/Outside")]
    [InlineData("..\\..\\Resources\\Outside")]
    [InlineData("Settings//Debug")]
    [InlineData("./Settings/Debug")]
    [InlineData("")]
    public void NamesThatLeaveTheContentFolderAreRefused(string name)
    {
        // A readable asset just outside the content folder that an escaping name would reach.
        _content.Write("Resources/Outside.json", $$"""{ "type": "{{typeof(ErrSettings).FullName}}" }""");
        // Rooted one level below the folder that holds the outside asset. Assets are looked up
        // under Resources, so '../../Resources/Outside' goes from Inner/Resources up to the outer
        // folder and down again to the file written above.
        var source = new JsonContentSource(Path.Combine(_content.Root, "Inner"));
        // Attribute arguments must be constants, but the folder's path holds a new Guid for each
        // instance, so the absolute name is filled in here. It has no extension, like the other
        // names.
        name = name.Replace("<absolute>", Path.Combine(_content.Root, "Resources", "Outside"), StringComparison.Ordinal);

        // The same name goes through the three loaders, so a rule applied to one kind of content
        // but forgotten for another makes the case fail.
        Assert.Throws<ContentException>(() => source.LoadAsset(name));
        Assert.Throws<ContentException>(() => source.LoadTemplate(name));
        Assert.Throws<ContentException>(() => source.LoadScene(name));
    }
}
