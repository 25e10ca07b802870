using System.Numerics;
using Skyherd.Engine.Input;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

/// <summary>
/// The text field fed as a host feeds it: typed characters and editing keys through the input source, the pointer
/// through the canvas. The canvas runs at scale 1 (a 1080 × 1920 screen), and the headless font metrics make every
/// character 0.55 × 40 = 22 pixels wide, so character boundaries sit at known places.
/// </summary>
[Collection("Engine")]
public sealed class InputFieldTests
{
    private const float CharWidth = 22f;

    /// <summary>The left edge of the field's text (the label is left-aligned in a 600-wide field at x 100).</summary>
    private const float TextLeft = 100f;

    [Fact]
    public void Keys_edit_at_the_caret_and_enter_ends_the_edit_once()
    {
        using var engine = new TestEngine();
        var (field, log) = MakeField(engine, "250");

        Tap(engine, 400, 100);
        Assert.True(field.IsFocused);
        Assert.Equal("250", field.SelectedText);

        // Typing replaces the selection; then the caret moves and edits in the middle.
        Type(engine, "1234");
        Press(engine, Key.Left, Key.Left, Key.Backspace);
        Assert.Equal("134", field.text);
        Press(engine, Key.Home, Key.Delete);
        Type(engine, "9");
        Press(engine, Key.End);
        Type(engine, "0");
        Assert.Equal(("9340", 4), (field.text, field.CaretPosition));

        // Shift and an arrow select; typing replaces the selection, an arrow alone closes it at its side.
        engine.Host.Input.KeyDown(Key.Shift);
        Press(engine, Key.Left, Key.Left);
        engine.Host.Input.KeyUp(Key.Shift);
        engine.Run();
        Assert.Equal("40", field.SelectedText);
        Press(engine, Key.Left);
        Assert.Equal((2, ""), (field.CaretPosition, field.SelectedText));

        // A held key's auto-repeat edits again.
        engine.Host.Input.KeyDown(Key.Backspace);
        engine.Host.Input.KeyRepeat(Key.Backspace);
        engine.Run();
        engine.Host.Input.KeyUp(Key.Backspace);
        engine.Run();
        Assert.Equal("40", field.text);

        Press(engine, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["focus", "end 40"], log);
    }

    [Fact]
    public void Escape_puts_the_text_back_and_neither_it_nor_typed_letters_reach_the_game()
    {
        using var engine = new TestEngine();
        var (field, log) = MakeField(engine, "7");
        var keyboard = engine.Engine.Input.Keyboard;
        var seen = new List<string>();
        engine.Engine.Input.Sampled += () =>
        {
            if (keyboard.IsDown(Key.Escape) || keyboard.IsHeld(Key.W))
            {
                seen.Add($"frame {engine.Engine.Time.FrameCount}");
            }
        };

        Tap(engine, 400, 100);
        engine.Host.Input.KeyDown(Key.W);
        engine.Host.Input.Type("w8");
        engine.Run();
        Assert.True(keyboard.IsCaptured);
        Assert.Equal("w8", field.text);

        engine.Host.Input.KeyUp(Key.W);
        Press(engine, Key.Escape);

        Assert.Equal("7", field.text);
        Assert.False(field.IsFocused);
        Assert.False(keyboard.IsCaptured);
        Assert.Equal(["focus", "end 7"], log);
        Assert.Empty(seen);

        // Without a focused field Escape is the game's again.
        Press(engine, Key.Escape);
        Assert.Single(seen);
    }

    [Fact]
    public void A_press_on_the_focused_text_puts_the_caret_there_and_a_drag_selects()
    {
        using var engine = new TestEngine();
        var (field, _) = MakeField(engine, "abcdef");

        // The first press gives the focus (and selects all); the next one places the caret at the nearest boundary.
        Tap(engine, TextLeft + (2.4f * CharWidth), 100);
        Tap(engine, TextLeft + (2.4f * CharWidth), 100);
        Assert.Equal((2, ""), (field.CaretPosition, field.SelectedText));

        engine.Host.Input.PointerDown(TextLeft + (4.6f * CharWidth), 100);
        engine.Run();
        engine.Host.Input.PointerMove(TextLeft + (1.2f * CharWidth), 100);
        engine.Run();
        engine.Host.Input.PointerUp();
        engine.Run();
        Assert.Equal(("bcde", 1), (field.SelectedText, field.CaretPosition));

        // Far past the end is the end; a drag from the press that gave the focus selects from that press.
        Tap(engine, 1000, 1000);
        engine.Host.Input.PointerDown(TextLeft + (1f * CharWidth), 100);
        engine.Run();
        engine.Host.Input.PointerMove(TextLeft + (3f * CharWidth), 100);
        engine.Run();
        engine.Host.Input.PointerUp();
        engine.Run();
        Assert.Equal("bc", field.SelectedText);
        Assert.Equal(6, field.IndexAt(new Vector2(5000, 100)));
    }

    [Fact]
    public void The_focused_field_draws_its_selection_behind_the_text_and_a_caret()
    {
        using var engine = new TestEngine();
        var (field, _) = MakeField(engine, "12");
        var canvas = field.GetComponentInParent<Canvas>()!;

        Tap(engine, 400, 100);
        var items = canvas.DrawItems.ToArray().Where(i => ReferenceEquals(i.Source, field)).ToList();

        Assert.Equal(2, items.Count);
        Assert.Equal(new UiRect(TextLeft, 76, 2 * CharWidth, 48), items[0].Rect);
        Assert.Equal(TextLeft + (2 * CharWidth), items[1].Rect.Center.X, 3);
        var all = canvas.DrawItems.ToArray().ToList();
        Assert.True(all.FindIndex(i => ReferenceEquals(i.Source, field)) < all.FindIndex(i => i.Source is Label), "the selection is drawn behind the text");

        Tap(engine, 1000, 1000);
        Assert.DoesNotContain(canvas.DrawItems.ToArray(), i => ReferenceEquals(i.Source, field));
    }

    [Theory]
    [InlineData(CharacterFilter.Integer, "", 0, '-', true)]
    [InlineData(CharacterFilter.Integer, "12", 0, '-', true)]
    [InlineData(CharacterFilter.Integer, "12", 1, '-', false)]
    [InlineData(CharacterFilter.Integer, "-12", 0, '-', false)]
    [InlineData(CharacterFilter.Integer, "-12", 0, '3', false)]
    [InlineData(CharacterFilter.Integer, "-12", 1, '3', true)]
    [InlineData(CharacterFilter.Decimal, "1.5", 1, '.', false)]
    [InlineData(CharacterFilter.Decimal, "15", 1, '.', true)]
    [InlineData(CharacterFilter.None, "a", 1, '\n', false)]
    [InlineData(CharacterFilter.Alphanumeric, "a", 1, '-', false)]
    public void Filters_judge_a_character_at_its_place(CharacterFilter filter, string current, int index, char c, bool accepted)
        => Assert.Equal(accepted, InputField.Accepts(filter, current, index, c));

    [Fact]
    public void Typed_tags_are_shown_as_they_are()
    {
        using var engine = new TestEngine();
        var (field, _) = MakeField(engine, string.Empty);

        Tap(engine, 400, 100);
        Type(engine, "<b>x</b>");

        Assert.Equal("<b>x</b>", Assert.Single(field.textLabel!.Runs).Text);
    }

    /// <summary>A 600 × 100 field at (100, 50)..(700, 150) whose label shows the text left-aligned, over a backdrop.</summary>
    private static (InputField Field, List<string> Log) MakeField(TestEngine engine, string text)
    {
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        UiFixture.Panel("Backdrop", canvas);
        var rect = UiFixture.Element("Field", canvas, Vector2.Zero, Vector2.Zero, new Vector2(600, 100), new Vector2(400, 100));
        rect.SceneObject.AddComponent<Image>();
        var label = UiFixture.Element("Text", rect, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Label>();
        label.fontSize = 40;
        label.alignment = UiAlignment.MiddleLeft;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.textLabel = label;
        field.Text = text;
        var log = new List<string>();
        field.OnFocus += () => log.Add("focus");
        field.OnEndEdit += t => log.Add("end " + t);
        engine.Run();
        return (field, log);
    }

    private static void Type(TestEngine engine, string text)
    {
        engine.Host.Input.Type(text);
        engine.Run();
    }

    private static void Press(TestEngine engine, params Key[] keys)
    {
        foreach (var key in keys)
        {
            engine.Host.Input.Press(key);
            engine.Run(2);
        }
    }

    private static void Tap(TestEngine engine, float x, float y)
    {
        engine.Host.Input.PointerDown(x, y);
        engine.Run();
        engine.Host.Input.PointerUp();
        engine.Run();
    }
}
