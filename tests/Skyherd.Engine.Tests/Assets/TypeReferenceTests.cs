/*
 * Checks TypeReference, a field value that names a class, here always limited to TrAnimal and the
 * classes under it. The Tr classes each stand for one case of the rule: base, concrete, abstract,
 * nested, generic or unrelated. The tests put class names into the fields of a TrPicker component
 * in a template file, load it, and look at the chosen Type or at the exact error text. The rest
 * apply the same rule from code and check equality, printing and copying.
 */
using Skyherd.Engine.Assets;
using Skyherd.Engine.Hosting;
using EngineResources = Skyherd.Engine.Assets.Resources;

namespace Skyherd.Engine.Tests.Assets;

/// <summary>
/// Abstract, yet still a valid choice, because it is the base that the reference is declared with.
/// </summary>
public abstract class TrAnimal
{
}

public sealed class TrCow : TrAnimal
{
}

/// <summary>
/// Abstract and below the base, so it is refused, although TrHen, which derives from it, is
/// accepted.
/// </summary>
public abstract class TrBird : TrAnimal
{
}

public sealed class TrHen : TrBird
{
}

public static class TrBarn
{
    /// <summary>
    /// A nested class has a '+' in its full name, so files must write "TrBarn+TrPig" after the
    /// namespace.
    /// </summary>
    public sealed class TrPig : TrAnimal
    {
    }
}

/// <summary>
/// Its full name ends in `1, the mark for one type parameter. It is refused as generic even though
/// it derives from the base.
/// </summary>
public class TrHerd<T> : TrAnimal
{
}

/// <summary>A class whose construction fails: reading a reference to it must not build one.</summary>
public sealed class TrBomb : TrAnimal
{
    public TrBomb() => throw new InvalidOperationException("a type reference created an object of its class");
}

/// <summary>
/// Exists but lies outside TrAnimal, so it gets the "does not derive" error and not the "unknown
/// class" one.
/// </summary>
public sealed class TrRock
{
}

[Serializable]
public sealed class TrPen
{
    /// <summary>
    /// Defaults to TrHen so that a file which leaves out "pen" can be seen to keep it.
    /// </summary>
    public TypeReference<TrAnimal> kind = TypeReference<TrAnimal>.Of<TrHen>();
}

public sealed class TrPicker : Component
{
    /// <summary>
    /// Starts with a class already chosen, so the cases that read null or an empty string show the
    /// file clearing it. The field below has no initializer and starts as none.
    /// </summary>
    public TypeReference<TrAnimal> choice = TypeReference<TrAnimal>.Of<TrAnimal>();
    public TypeReference<TrAnimal> other;
    public TrPen pen = new();
    public List<TypeReference<TrAnimal>> many = [];
}

[Collection("Engine")]
public sealed class TypeReferenceTests : IDisposable
{
    /// <summary>
    /// Common part of the expected messages. It follows the specific problem for a bad name and
    /// comes first when the JSON value is not a string at all.
    /// </summary>
    private const string Expected = "expected the full name of Skyherd.Engine.Tests.Assets.TrAnimal or of a concrete class derived from it";

    private readonly ContentFolder _content = new();

    public static TheoryData<string, Type?> Accepted => new()
    {
        { "null", null },
        { "\"\"", null },
        { "\"Skyherd.Engine.Tests.Assets.TrAnimal\"", typeof(TrAnimal) },
        { "\"Skyherd.Engine.Tests.Assets.TrCow\"", typeof(TrCow) },
        { "\"Skyherd.Engine.Tests.Assets.TrHen\"", typeof(TrHen) },
        { "\"Skyherd.Engine.Tests.Assets.TrBarn+TrPig\"", typeof(TrBarn.TrPig) },
        { "\"Skyherd.Engine.Tests.Assets.TrBomb\"", typeof(TrBomb) },
    };

    /// <summary>
    /// Pairs each JSON value with the message after the field name. Matching is exact, including
    /// case: a short or wrongly cased name is refused but gets a suggestion, while a leading space
    /// or an assembly suffix is simply unknown.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "\"Skyherd.Engine.Tests.Assets.TrGoat\"", $"unknown class 'Skyherd.Engine.Tests.Assets.TrGoat'; {Expected}" },
        { "\"TrCow\"", $"unknown class 'TrCow' (did you mean 'Skyherd.Engine.Tests.Assets.TrCow'?); {Expected}" },
        { "\"skyherd.engine.tests.assets.trcow\"", $"unknown class 'skyherd.engine.tests.assets.trcow' (did you mean 'Skyherd.Engine.Tests.Assets.TrCow'?); {Expected}" },
        { "\"Skyherd.Engine.Tests.Assets.TrRock\"", $"class 'Skyherd.Engine.Tests.Assets.TrRock' does not derive from Skyherd.Engine.Tests.Assets.TrAnimal; {Expected}" },
        { "\"System.String\"", $"class 'System.String' does not derive from Skyherd.Engine.Tests.Assets.TrAnimal; {Expected}" },
        { "\"Skyherd.Engine.Tests.Assets.TrBird\"", $"class 'Skyherd.Engine.Tests.Assets.TrBird' cannot be chosen: it is abstract or generic; {Expected}" },
        { "\"Skyherd.Engine.Tests.Assets.TrHerd`1\"", $"class 'Skyherd.Engine.Tests.Assets.TrHerd`1' cannot be chosen: it is abstract or generic; {Expected}" },
        // Names are compared, never parsed: no generic type is built and no assembly is named into loading.
        { "\"Skyherd.Engine.Tests.Assets.TrHerd`1[[Skyherd.Engine.Tests.Assets.TrCow]]\"", $"unknown class 'Skyherd.Engine.Tests.Assets.TrHerd`1[[Skyherd.Engine.Tests.Assets.TrCow]]'; {Expected}" },
        { "\"Skyherd.Engine.Tests.Assets.TrCow, Skyherd.Engine.Tests\"", $"unknown class 'Skyherd.Engine.Tests.Assets.TrCow, Skyherd.Engine.Tests'; {Expected}" },
        { "\" Skyherd.Engine.Tests.Assets.TrCow\"", $"unknown class ' Skyherd.Engine.Tests.Assets.TrCow'; {Expected}" },
        { "3", $"{Expected} (a string), or null for none; got the number 3" },
        { "{ \"type\": \"Skyherd.Engine.Tests.Assets.TrCow\" }", $"{Expected} (a string), or null for none; got an object" },
    };

    /// <summary>
    /// The TrBomb case passes only if the class is looked up without being constructed, since its
    /// constructor throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_file_chooses_the_base_a_concrete_class_or_none_without_creating_an_object(string json, Type? expected)
    {
        var picker = Read($$"""{ "choice": {{json}} }""");

        Assert.Equal(expected, picker.choice.Type);
        Assert.Equal(expected is not null, picker.choice.HasType);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_name_outside_the_base_or_unknown_is_an_error_naming_file_object_and_field(string json, string problem)
    {
        _content.Write("Templates/Picker.json", $$"""{ "components": [ { "type": "{{typeof(TrPicker).FullName}}", "fields": { "choice": {{json}} } } ] }""");

        var error = Assert.Throws<ContentException>(() => _content.Source().LoadTemplate("Picker"));

        // The whole message is compared, so the prefix must give the file, then object and
        // component as "Picker:TrPicker", then the field.
        Assert.Equal($"Templates/Picker.json: Picker:TrPicker: field 'choice': {problem}", error.Message);
    }

    [Fact]
    public void Fields_a_file_leaves_out_keep_their_code_defaults_and_nested_values_are_read_and_located()
    {
        var picker = Read($$"""{ "other": "Skyherd.Engine.Tests.Assets.TrCow", "many": ["Skyherd.Engine.Tests.Assets.TrHen", null] }""");

        Assert.Equal(typeof(TrAnimal), picker.choice.Type);
        Assert.Equal(typeof(TrHen), picker.pen.kind.Type);
        // A null inside the list stays as an entry with no type, so the list keeps its length of
        // two.
        Assert.Equal([typeof(TrHen), null], picker.many.Select(r => r.Type));

        _content.Write("Templates/Nested.json", $$"""{ "components": [ { "type": "{{typeof(TrPicker).FullName}}", "fields": { "pen": { "kind": "Skyherd.Engine.Tests.Assets.TrRock" } } } ] }""");
        var error = Assert.Throws<ContentException>(() => _content.Source().LoadTemplate("Nested"));
        // For a nested value the field is given as a dotted path, 'pen.kind', from the component
        // down.
        Assert.StartsWith("Templates/Nested.json: Nested:TrPicker: field 'pen.kind': class 'Skyherd.Engine.Tests.Assets.TrRock' does not derive", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The constructor applies the limits that files are held to, but reports a bad class as
    /// ArgumentException where a file gives ContentException. Null is allowed and equals None.
    /// </summary>
    [Fact]
    public void Code_chooses_under_the_rule_files_follow()
    {
        Assert.Equal(typeof(TrCow), new TypeReference<TrAnimal>(typeof(TrCow)).Type);
        Assert.Equal(TypeReference<TrAnimal>.None, new TypeReference<TrAnimal>(null));
        Assert.Throws<ArgumentException>(() => new TypeReference<TrAnimal>(typeof(TrBird)));
        Assert.Throws<ArgumentException>(() => new TypeReference<TrAnimal>(typeof(TrRock)));
        Assert.Throws<ArgumentException>(() => new TypeReference<TrAnimal>(typeof(TrHerd<>)));
    }

    [Fact]
    public void Equal_choices_compare_equal_and_print_their_full_name()
    {
        Assert.True(TypeReference<TrAnimal>.Of<TrCow>() == new TypeReference<TrAnimal>(typeof(TrCow)));
        Assert.True(TypeReference<TrAnimal>.Of<TrCow>() != TypeReference<TrAnimal>.Of<TrHen>());
        Assert.NotEqual(TypeReference<TrAnimal>.None, TypeReference<TrAnimal>.Of<TrAnimal>());
        Assert.Equal("Skyherd.Engine.Tests.Assets.TrBarn+TrPig", TypeReference<TrAnimal>.Of<TrBarn.TrPig>().ToString());
        // default and None behave alike: no type, printed as "(None)".
        Assert.Equal("(None)", default(TypeReference<TrAnimal>).ToString());
    }

    [Fact]
    public void Copies_of_a_template_and_of_a_live_object_keep_every_chosen_class()
    {
        _content.Write("Templates/Picker.json", $$"""
            { "components": [ { "type": "{{typeof(TrPicker).FullName}}", "fields": {
                "choice": "Skyherd.Engine.Tests.Assets.TrCow",
                "other": null,
                "pen": { "kind": "Skyherd.Engine.Tests.Assets.TrBarn+TrPig" },
                "many": ["Skyherd.Engine.Tests.Assets.TrHen", "Skyherd.Engine.Tests.Assets.TrAnimal"] } } ] }
            """);
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = _content.Root });
        var template = EngineResources.LoadTemplate("Picker")!;

        var copy = EngineObject.Instantiate(template).GetComponent<TrPicker>()!;
        // Changes the live copy to something the file never mentions, so the next copy can show
        // TrBomb only if it is made from the live object and not from the template.
        copy.other = TypeReference<TrAnimal>.Of<TrBomb>();
        var copyOfCopy = EngineObject.Instantiate(copy.SceneObject).GetComponent<TrPicker>()!;

        Assert.Equal(typeof(TrCow), copy.choice.Type);
        Assert.Equal(typeof(TrBomb), copyOfCopy.other.Type);
        Assert.Equal(typeof(TrBarn.TrPig), copyOfCopy.pen.kind.Type);
        // The pen is an object of its own in each copy; sharing it would let a change to one
        // picker show up in the other.
        Assert.NotSame(copy.pen, copyOfCopy.pen);
        Assert.Equal([typeof(TrHen), typeof(TrAnimal)], copyOfCopy.many.Select(r => r.Type));
        // The template must still have no choice here, although its copy was changed above.
        Assert.Equal(TypeReference<TrAnimal>.None, template.GetComponent<TrPicker>()!.other);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Takes the complete "fields" object, braces included. It rewrites Picker.json and loads it
    /// through a new source, so an earlier read cannot be returned from a cache.
    /// </summary>
    private TrPicker Read(string fields)
    {
        _content.Write("Templates/Picker.json", $$"""{ "components": [ { "type": "{{typeof(TrPicker).FullName}}", "fields": {{fields}} } ] }""");
        return _content.Source().LoadTemplate("Picker")!.GetComponent<TrPicker>()!;
    }
}
