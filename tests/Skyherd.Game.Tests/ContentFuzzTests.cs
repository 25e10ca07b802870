/*
 * Damages one file of a temporary content copy at a time and checks how ContentCheck reacts. The
 * main test walks the files in a fixed order, takes damaged versions of each from Mutations,
 * writes them to disk one by one and lets Classify judge the outcome, then puts the original bytes
 * back. Mutations finds its places in JSON through Tokens, which maps keys and values to byte
 * offsets. A second test damages the flow by hand to close a loop. Failures are collected rather
 * than thrown, so one run reports them together.
 */
using System.Text;
using System.Text.Json;
using Skyherd.Engine;
using Skyherd.Engine.Assets;
using Skyherd.Game.Tests.Support;
using Xunit.Abstractions;

namespace Skyherd.Game.Tests;

/// <summary>
/// One-file damage to a copy of the shipped content, a few hundred times over, each read by the boot's content
/// check as the executable reads it. Every damaged designer file must stop the boot with one line that names the
/// file (no stack trace, no crash, no hang, nothing accepted as it is); damage to a file the game does not read
/// (a licence, a font the headless host never opens) must change nothing.
/// </summary>
[Collection("Engine")]
public sealed class ContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Rounds of random damage per file. A JSON file gets six mutations a round, so 12, plus up to
    /// two targeted ones; a sound or a font gets four.
    /// </summary>
    private const int SitesPerKind = 2;
    /// <summary>
    /// Applies to each single check, so that a hang is reported as a failure of its mutation
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test damages its own copy,
    /// and Dispose deletes it.
    /// </summary>
    private readonly ContentFolder _content = ContentFolder.CopyOfShipped();

    /// <summary>
    /// A member's name becomes the first word of a mutation's label, and the summary counts by that
    /// word.
    /// </summary>
    private enum Damage
    {
        Truncated,
        InvalidUtf8,
        StrayCharacter,
        RepeatedKey,
        MisspeltKey,
        ValueOfAnotherKind,
        RequiredKeyRemoved,
        ZeroQuaternion,
    }

    [Fact]
    public void Every_damaged_file_stops_the_boot_with_one_line_naming_it()
    {
        // Baseline: if the undamaged copy already failed, the errors found below would prove
        // nothing about the damage.
        Assert.True(ContentCheck.Run(new JsonContentSource(_content.Root)) > 20, "the shipped content checks clean");
        // The fixed seed and the ordinal sort of the paths make a run repeatable for the same
        // content. An added or removed draw in Mutations shifts the damage of everything after it.
        var random = new Random(14);
        var failures = new List<string>();
        var located = new Dictionary<string, int>(StringComparer.Ordinal);
        var tried = 0;
        foreach (var path in Directory.GetFiles(_content.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes on every platform, because this name is compared with the start of
            // the error message and with the folder prefixes in IsRead.
            var file = Path.GetRelativePath(_content.Root, path).Replace(Path.DirectorySeparatorChar, '/');
            var original = File.ReadAllBytes(path);
            try
            {
                foreach (var (what, damaged) in Mutations(file, original, random))
                {
                    tried++;
                    File.WriteAllBytes(path, damaged);
                    if (Classify(file, what) is { } failure)
                    {
                        failures.Add(failure);
                    }
                    else
                    {
                        // "Truncated at byte 12" counts under "Truncated". The lower-case labels
                        // of files that are not read, "truncated" and "stray", are counted apart
                        // because the dictionary compares ordinally.
                        var kind = what.Split(' ')[0];
                        located[kind] = located.GetValueOrDefault(kind) + 1;
                    }
                }
            }
            finally
            {
                // Restored even when something throws, so the next file is tested with its own
                // damage only.
                File.WriteAllBytes(path, original);
            }
        }

        output.WriteLine($"{tried} mutations: " + string.Join(", ", located.Select(p => $"{p.Key} {p.Value}")));
        // Guards against a run that passes because it found few or no files to damage.
        Assert.True(tried >= 300, $"only {tried} mutations were made");
        Assert.True(failures.Count == 0, $"{failures.Count} of {tried} mutations were not handled:\n" + string.Join('\n', failures));
    }

    [Fact]
    public void A_flow_whose_nodes_pass_straight_on_in_a_loop_stops_the_boot()
    {
        // Turns the victory node's output back onto itself. If the text to replace were missing,
        // the flow would stay intact and Assert.Throws would fail, so the edit cannot silently do
        // nothing.
        _content.Write("Flow/Game.json", File.ReadAllText(Path.Combine(_content.Root, "Flow", "Game.json"))
            .Replace("\"outputs\": [{\"to\": \"next\"}]", "\"outputs\": [{\"to\": \"victory\"}]", StringComparison.Ordinal));

        var error = Assert.Throws<ContentException>(() => ContentCheck.Run(new JsonContentSource(_content.Root)));

        Assert.Equal("Flow/Game.json: node 'victory': the nodes 'victory' -> 'victory' pass straight on to each other: the flow would never stop", error.Message);
    }

    public void Dispose() => _content.Dispose();

    // Files the game reads: designer data, its sounds and its fonts. Licence texts are shipped for people.
    private static bool IsRead(string file) => file.EndsWith(".wav", StringComparison.Ordinal) || file.EndsWith(".ttf", StringComparison.Ordinal)
        || (file.EndsWith(".json", StringComparison.Ordinal)
            && (file.StartsWith("Scenes/", StringComparison.Ordinal) || file.StartsWith("Templates/", StringComparison.Ordinal)
                || file.StartsWith("Resources/", StringComparison.Ordinal) || file.StartsWith("Flow/", StringComparison.Ordinal)));

    // Null when the mutation was handled as it must be; otherwise what went wrong.
    private string? Classify(string file, string what)
    {
        var designer = IsRead(file);
        // Runs as a task so that Wait can give up on a check that hangs. Wait wraps what the check
        // throws in an AggregateException, hence the filters on InnerException below.
        var check = Task.Run(() => ContentCheck.Run(new JsonContentSource(_content.Root)));
        try
        {
            if (!check.Wait(CheckTimeout))
            {
                return $"{file} ({what}): the check did not end within {CheckTimeout.TotalSeconds} s";
            }

            // The check ended without an error, which is right for a file the game does not read
            // and a failure for one it does.
            return designer ? $"{file} ({what}): accepted" : null;
        }
        catch (AggregateException aggregate) when (aggregate.InnerException is ContentException error)
        {
            var message = error.Message;
            if (!designer)
            {
                return $"{file} ({what}): a file the game does not read stopped the boot: {message}";
            }

            if (!message.StartsWith(file + ": ", StringComparison.Ordinal))
            {
                return $"{file} ({what}): the error names another file or none: {message}";
            }

            // The limit of 1000 characters catches an error that dumps file content on a single
            // line; the report quotes at most 300 of them.
            return message.Contains('\n', StringComparison.Ordinal) || message.Length > 1000
                ? $"{file} ({what}): the error is not one short line: {message[..Math.Min(message.Length, 300)]}"
                : null;
        }
        catch (AggregateException aggregate)
        {
            return $"{file} ({what}): crashed with {aggregate.InnerException}";
        }
    }

    /// <summary>
    /// Runs lazily, one mutation per step of the caller's loop. Each is built from the original
    /// bytes in memory, so damage never adds up. JSON outside the folders named in IsRead is
    /// damaged the same way, but Classify then expects no effect.
    /// </summary>
    private static IEnumerable<(string What, byte[] Bytes)> Mutations(string file, byte[] original, Random random)
    {
        if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            // A sound's header: its RIFF and format chunks. (A sound cut inside its samples plays what is there, with a
            // warning naming the file, and a flipped sample cannot be told from a sound.)
            for (var i = 0; i < SitesPerKind; i++)
            {
                // The upper bound of Next is exclusive, so between 1 and 43 bytes remain.
                var cut = random.Next(1, 44);
                yield return ($"{Damage.Truncated} at byte {cut}", original[..cut]);
                var at = random.Next(0, 16);
                yield return ($"{Damage.StrayCharacter} at byte {at}", [.. original[..at], (byte)'@', .. original[at..]]);
            }

            yield break;
        }

        if (file.EndsWith(".ttf", StringComparison.Ordinal))
        {
            // Every table of a font is covered by a checksum: a cut or a byte slipped in anywhere shows.
            for (var i = 0; i < SitesPerKind; i++)
            {
                var cut = random.Next(1, original.Length);
                yield return ($"{Damage.Truncated} at byte {cut}", original[..cut]);
                var at = random.Next(0, original.Length - 4);
                yield return ($"{Damage.StrayCharacter} at byte {at}", [.. original[..at], (byte)'@', .. original[at..]]);
            }

            yield break;
        }

        if (!file.EndsWith(".json", StringComparison.Ordinal))
        {
            // Files the boot does not read: a cut and a stray byte must change nothing.
            if (original.Length > 1)
            {
                yield return ("truncated", original[..(original.Length / 2)]);
            }

            yield return ("stray byte", [.. original, 0xFF]);
            yield break;
        }

        var tokens = Tokens(original);
        // Cuts fall before the last closing brace, so the root object is always left open. A cut
        // behind it could remove mere white space and leave valid JSON.
        var last = Array.LastIndexOf(original, (byte)'}');
        for (var i = 0; i < SitesPerKind; i++)
        {
            var cut = random.Next(1, last);
            yield return ($"{Damage.Truncated} at byte {cut}", original[..cut]);

            var at = random.Next(0, original.Length);
            // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one, so the pair is
            // invalid wherever it lands, even inside a string.
            yield return ($"{Damage.InvalidUtf8} at byte {at}", [.. original[..at], 0xC3, 0x28, .. original[at..]]);

            // Gaps are the starts of tokens. Inside a string an '@' would be legal text, but in
            // front of a token it breaks the syntax.
            var gap = tokens.Gaps[random.Next(tokens.Gaps.Count)];
            yield return ($"{Damage.StrayCharacter} at byte {gap}", [.. original[..gap], (byte)'@', .. original[gap..]]);

            var property = tokens.Properties[random.Next(tokens.Properties.Count)];
            // Spans the key and its whole value, nested content included: "x": 1 becomes "x": 1,
            // "x": 1.
            var pair = original[property.KeyStart..property.ValueEnd];
            yield return ($"{Damage.RepeatedKey} {property.Name}", [.. original[..property.ValueEnd], .. ", "u8, .. pair, .. original[property.ValueEnd..]]);

            property = tokens.Properties[random.Next(tokens.Properties.Count)];
            yield return ($"{Damage.MisspeltKey} {property.Name}", Replace(original, property.KeyStart, property.KeyEnd, "\"" + property.Name + "Typo\""));

            property = tokens.Properties[random.Next(tokens.Properties.Count)];
            // A number turns into the string "12", so a reader that quietly converts numeric text
            // would show up as accepting it.
            yield return ($"{Damage.ValueOfAnotherKind} {property.Name}", Replace(original, property.ValueStart, property.ValueEnd, OtherKind(property.Kind)));
        }

        foreach (var property in tokens.Properties)
        {
            // Properties of the root object have depth 1, and those of an object in an array below
            // it depth 3, such as the type of a template's component. Only the first match is
            // removed, and a file without one gets no such mutation.
            if (property.Name is "objects" or "type" or "nodes" && property.Depth <= 3)
            {
                yield return ($"{Damage.RequiredKeyRemoved} {property.Name}", RemoveProperty(original, property));
                break;
            }
        }

        foreach (var property in tokens.Properties)
        {
            if (property.Name == "rotation")
            {
                // Still well-formed JSON with four numbers, so the parser has no reason to object
                // and only a check of the value can reject it.
                yield return ($"{Damage.ZeroQuaternion}", Replace(original, property.ValueStart, property.ValueEnd, "[0, 0, 0, 0]"));
                break;
            }
        }
    }

    // A value of another JSON kind than the one a field holds, that no field of that kind could take.
    private static string OtherKind(JsonTokenType kind) => kind switch
    {
        JsonTokenType.String => "true",
        JsonTokenType.Number => "\"12\"",
        JsonTokenType.True or JsonTokenType.False => "\"yes\"",
        JsonTokenType.StartArray => "{ \"x\": 1 }",
        JsonTokenType.StartObject => "[1]",
        _ => "{}",
    };

    /// <summary>
    /// Swaps the bytes from start up to, but not including, end for the UTF-8 form of the text.
    /// </summary>
    private static byte[] Replace(byte[] original, int start, int end, string text)
        => [.. original[..start], .. Encoding.UTF8.GetBytes(text), .. original[end..]];

    // Removes "key": value and the comma that joined it to its neighbour.
    private static byte[] RemoveProperty(byte[] original, Property property)
    {
        var start = property.KeyStart;
        var end = property.ValueEnd;
        var after = end;
        while (after < original.Length && original[after] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            after++;
        }

        // Exactly one comma may go with the property, or the rest would not parse. From {"a": 1,
        // "b": 2}, removing a takes the comma after it, and removing b, which has none after it,
        // takes the one before. A sole property has no comma to take.
        if (after < original.Length && original[after] == (byte)',')
        {
            end = after + 1;
        }
        else
        {
            var before = start - 1;
            while (before > 0 && original[before] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
            {
                before--;
            }

            if (original[before] == (byte)',')
            {
                start = before;
            }
        }

        return [.. original[..start], .. original[end..]];
    }

    /// <summary>
    /// Offsets count bytes, not characters, so they can slice the file's array directly even when
    /// it holds non-ASCII text. Input that is not valid JSON makes the reader throw.
    /// </summary>
    private static (List<Property> Properties, List<int> Gaps) Tokens(byte[] bytes)
    {
        var properties = new List<Property>();
        var gaps = new List<int>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        while (reader.Read())
        {
            gaps.Add((int)reader.TokenStartIndex);
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                continue;
            }

            var name = reader.GetString()!;
            var keyStart = (int)reader.TokenStartIndex;
            var keyEnd = (int)reader.BytesConsumed;
            var depth = reader.CurrentDepth;
            reader.Read();
            var valueStart = (int)reader.TokenStartIndex;
            var kind = reader.TokenType;
            gaps.Add(valueStart);
            // The reader is a struct, so this copy moves on its own. Skip takes the copy to the
            // end of a nested object or array, and does nothing on a plain value, while the main
            // reader goes on into the nested content and lists its properties too.
            var copy = reader;
            copy.Skip();
            properties.Add(new Property(name, keyStart, keyEnd, valueStart, (int)copy.BytesConsumed, kind, depth));
        }

        return (properties, gaps);
    }

    /// <summary>
    /// KeyStart is the key's opening quote, and ValueEnd is the first byte after the value.
    /// </summary>
    private readonly record struct Property(string Name, int KeyStart, int KeyEnd, int ValueStart, int ValueEnd, JsonTokenType Kind, int Depth);
}
