/*
 * Feeds generated strings through the editors of five number rows, one per numeric type, and
 * compares each row with the panel's own number parser. One probe component holds the five bound
 * fields; it is added before the panel opens, and the category that lists them is shown before any
 * row is fetched. For each string, the field is reset, the editor opened and the text submitted;
 * then field, label and editor must all match the parser's verdict. One random generator runs
 * through all five checks, so their order decides which strings each row gets.
 */
using System.Globalization;
using System.Text;
using Gameplay.GdPanel.Static;
using Gameplay.GdPanel.UiGdPanel.Elements;
using Skyherd.Engine;

namespace Skyherd.Game.Tests.DesignPanel;

/// <summary>Random text into every kind of number row: a refused text writes nothing, and nothing ever throws.</summary>
[Collection("Engine")]
public sealed class NumberRowFuzzTests
{
    /// <summary>
    /// Texts tried per row. The accepted count must end between 200 and 9,800, a fiftieth away from
    /// either end.
    /// </summary>
    private const int Strings = 10_000;

    /// <summary>Pieces that numbers, near-numbers and junk are made of, in several cultures' forms.</summary>
    private static readonly string[] Pieces =
    [
        "0", "1", "7", "9", "42", "007", "4294967295", "2147483648", "9223372036854775808", "340282356779733661637539395458142568448",
        "-", "+", "\u2212", ".", ",", "\u00A0", "\u202F", " ", "\t", "e", "E", "e+", "e-", "39", "309", "-45",
        "NaN", "Infinity", "-Infinity", "\u221E", "0x1F", "1_000", "\u0661\u0662", "\uFF11", "a", "\u00E9", "(", ")", "$", "%",
        "\uD83D\uDE00", "\uD800", "\0", "<b>", "1.5", "1,5", "1.000,25", "1,000.25", "   ", "\r\n",
    ];

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void Random_text_into_each_number_row_writes_only_what_parses(string culture)
    {
        using var run = new PanelRun(culture: culture);
        var probe = new SceneObject("Fields").AddComponent<FieldsOnlyProbe>();
        run.Open();
        run.Panel.ShowInformationOnPath(GameDesignPanel.ROOT_CATEGORY_PATH + "/Numbers");
        // The fixed seed brings a failing text back on the next run. Adding the length of the
        // culture's name gives the two cases different texts.
        var random = new Random(20240917 + culture.Length);

        Check<GDPanelElementInt, int>(run, "count", -31, v => probe.count = v, () => probe.count, GDPanelNumberText.TryParse, random);
        Check<GDPanelElementUInt, uint>(run, "unsignedCount", 31u, v => probe.unsignedCount = v, () => probe.unsignedCount, GDPanelNumberText.TryParse, random);
        Check<GDPanelElementLong, long>(run, "big", -31L, v => probe.big = v, () => probe.big, GDPanelNumberText.TryParse, random);
        Check<GDPanelElementFloat, float>(run, "ratio", -3.1f, v => probe.ratio = v, () => probe.ratio, GDPanelNumberText.TryParse, random);
        Check<GDPanelElementDouble, double>(run, "precise", -3.1, v => probe.precise = v, () => probe.precise, GDPanelNumberText.TryParse, random);

        Assert.Empty(run.Game.Errors);
    }

    /// <summary>
    /// Func cannot carry an out parameter, so the parser needs a delegate of its own; T picks the
    /// matching TryParse overload at each call.
    /// </summary>
    private delegate bool Parse<T>(string text, out T value);

    private static void Check<TRow, T>(PanelRun run, string member, T sentinel, Action<T> set, Func<T> get, Parse<T> parse, Random random)
        where TRow : GDPanelElementInputField
        where T : struct
    {
        var row = run.Row<TRow>(member);
        var accepted = 0;
        for (var i = 0; i < Strings; i++)
        {
            var text = RandomText(random);
            set(sentinel);
            // Field and row both go back to the sentinel and the editor is opened again, because
            // the round before may have written a number and closed it, or been refused and left
            // it open.
            row.SetValue(sentinel);
            row.ShowEditPanel(true);
            row.Input!.Text = text;
            row.Input.Submit();

            // The parser is the yardstick here: this proves that the row agrees with it, not that
            // its reading of a text is right.
            if (parse(text, out var expected))
            {
                accepted++;
                // Only float and double can match these patterns; for the integer rows the check
                // passes without testing anything.
                Assert.True(expected is not (float.NaN or double.NaN or float.PositiveInfinity or float.NegativeInfinity or double.PositiveInfinity or double.NegativeInfinity), $"'{Escape(text)}' was taken as {expected}");
                Assert.True(expected.Equals(get()), $"'{Escape(text)}' gave {get()}, expected {expected}");
                Assert.False(row.IsEditingNow, $"'{Escape(text)}' was written and left the editor open");
                // The label shows the parsed number in the current culture, not the text as typed:
                // 007 has to appear as 7.
                Assert.True(row.ValueLabel!.Text == Convert.ToString(expected, CultureInfo.CurrentCulture), $"'{Escape(text)}' shows '{row.ValueLabel.Text}'");
            }
            else
            {
                // The sentinel was set just before, so finding it still there shows that the
                // refused text wrote nothing.
                Assert.True(sentinel.Equals(get()), $"the refused '{Escape(text)}' wrote {get()}");
                Assert.True(row.IsEditingNow, $"the refused '{Escape(text)}' closed the editor");
                Assert.Equal(text, row.Input.Text);
            }
        }

        // The strings mix enough well-formed numbers that both branches are exercised.
        Assert.InRange(accepted, Strings / 50, Strings - (Strings / 50));
        // The last text may have been refused, which leaves the editor open, so it is closed
        // before the next row is checked.
        row.ShowEditPanel(false);
    }

    /// <summary>
    /// Joins zero to five pieces, so about one text in six is empty. One pick in eight is a raw
    /// character below U+3000, control characters included, instead of a listed piece.
    /// </summary>
    private static string RandomText(Random random)
    {
        var builder = new StringBuilder();
        var pieces = random.Next(0, 6);
        for (var p = 0; p < pieces; p++)
        {
            if (random.Next(8) == 0)
            {
                builder.Append((char)random.Next(0, 0x3000));
            }
            else
            {
                builder.Append(Pieces[random.Next(Pieces.Length)]);
            }
        }

        return builder.ToString();
    }

    private static string Escape(string text)
    {
        var builder = new StringBuilder();
        foreach (var c in text)
        {
            builder.Append(c is >= ' ' and < '\u007F' ? c.ToString() : $"\\u{(int)c:X4}");
        }

        return builder.ToString();
    }
}
