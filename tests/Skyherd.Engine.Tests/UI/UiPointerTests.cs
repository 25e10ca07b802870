/*
 * Drives buttons, a joystick, a toggle and an input field with simulated pointer events and checks
 * which control reacts and what it reports. Tests queue a press, move or release on the host input
 * and run frames so that the canvas handles it, then compare recorded events or draw items.
 * Sibling order decides who is hit, as later siblings lie on top; the extension class at the end
 * moves a backdrop behind elements made before it. Most tests use a 1080 × 1920 screen, where one
 * canvas unit is one pixel.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UiPointerTests
{
    [Fact]
    public void A_press_goes_to_the_top_most_target_and_groups_decide_what_catches_it()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var stick = TestEngine.Spawn<VirtualJoystick>("Stick", canvas.Transform);
        // Stretched over the whole canvas and created first, the stick lies beneath both buttons
        // and can only get a press that they let through.
        stick.SceneObject.AddComponent<RectTransform>().Stretch();
        var under = UiFixture.MakeButton("Under", canvas, 300, 300);
        // Both buttons share one place, so only their order under the canvas tells which one is
        // hit.
        var over = UiFixture.MakeButton("Over", canvas, 300, 300);
        var clicks = new List<string>();
        Button.AnyClicked += (b, kind) => clicks.Add($"{b.buttonName} {kind}");

        Tap(engine, 300, 300);
        Assert.Equal(["Over Click"], clicks);

        // A group that lets the pointer through hands the press to what lies below.
        over.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Tap(engine, 300, 300);
        Assert.Equal(["Over Click", "Under Click"], clicks);

        // A group that is not interactable still catches the press, which then goes nowhere.
        under.SceneObject.AddComponent<CanvasGroup>().interactable = false;
        engine.Host.Input.PointerDown(300, 300);
        engine.Run();
        // The stick also covers this point, so this shows that the disabled button swallowed the
        // press instead of passing it down.
        Assert.False(stick.IsPressed);
        engine.Host.Input.PointerUp();
        engine.Run();
        Assert.Equal(2, clicks.Count);

        // Anywhere else the stick takes the pointer and floats there.
        engine.Host.Input.PointerDown(800, 1500);
        engine.Run();
        engine.Host.Input.PointerMove(860, 1500);
        engine.Run();
        Assert.True(stick.IsVisible);
        Assert.Equal(new Vector2(800, 1500), stick.BasePosition);
        // A move of 60 units reads as half deflection, and the knob is drawn at half the base
        // radius, so its distance from the base follows the deflection and not the pointer's 60
        // units.
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(new Vector2(800 + (0.5f * stick.baseRadius), 1500), stick.KnobPosition);
        Assert.Contains(canvas.DrawItems.ToArray(), i => i.Kind == UiDrawKind.JoystickKnob);
        engine.Host.Input.PointerUp();
        engine.Run();
        Assert.False(stick.IsVisible);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The sizes cover scales below, at and above 1 as well as a landscape screen, because the drag
    /// is given in pixels while the stick's sizes pass through the canvas scale.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(2160, 3840)]
    public void The_knob_is_drawn_on_its_base_at_every_screen_size(int width, int height)
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(width, height);
        var canvas = UiFixture.MakeCanvas();
        var stick = TestEngine.Spawn<VirtualJoystick>("Stick", canvas.Transform);
        stick.SceneObject.AddComponent<RectTransform>().Stretch();
        engine.Run();
        var press = new Vector2(width / 2f, height / 2f);

        // Dragged far past the handle's range, and then only a little.
        foreach (var drag in new[] { 5f * stick.handleRange, 0.25f * stick.handleRange })
        {
            engine.Host.Input.PointerDown(press.X, press.Y);
            engine.Run();
            engine.Host.Input.PointerMove(press.X + drag, press.Y);
            engine.Run();
            var items = canvas.DrawItems.ToArray();
            var baseRect = items.Single(i => i.Kind == UiDrawKind.JoystickBase).Rect;
            var knob = items.Single(i => i.Kind == UiDrawKind.JoystickKnob).Rect;
            var offset = Vector2.Distance(knob.Center, baseRect.Center);
            Assert.True(offset <= (baseRect.Width / 2f) + 0.01f, $"at {width}x{height} the knob is {offset} px from a base of radius {baseRect.Width / 2f}");
            // The drag is purely horizontal and to the right, so the horizontal value is the whole
            // deflection and its product with the radius is the distance between the centres.
            Assert.Equal(stick.Horizontal * baseRect.Width / 2f, offset, 2);
            // Releasing here lets the next drag begin with a new press, and so with a new base.
            engine.Host.Input.PointerUp();
            engine.Run();
        }
    }

    [Fact]
    public void A_release_away_from_the_button_is_no_click()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var button = UiFixture.MakeButton("B", canvas, 100, 100);
        var clicks = 0;
        button.OnClick += () => clicks++;
        engine.Host.Input.PointerDown(100, 100);
        engine.Run();
        // The release carries its own position, outside the button, which spans 0 to 200 by 50 to
        // 150.
        engine.Host.Input.PointerUp(500, 500);
        engine.Run();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The second press of a quick pair still reports its own click, followed by the double click.
    /// A double click uses up both presses, so a third quick one is a plain click again. A long
    /// hold reports only the long click.
    /// </summary>
    public static TheoryData<float[], string> Presses => new()
    {
        // Seconds held for each press, then seconds waited after it (negative: no wait).
        { [0.05f, 0.5f], "Click" },
        { [0.05f, 0.1f, 0.05f, 0.5f], "Click Click DoubleClick" },
        { [0.05f, 0.5f, 0.05f, 0.5f], "Click Click" },
        { [0.05f, 0.1f, 0.05f, 0.1f, 0.05f, 0.5f], "Click Click DoubleClick Click" },
        { [1.0f, 0.5f], "LongClick" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Clicks_double_clicks_and_long_clicks_follow_the_timing_of_the_presses(float[] timings, string expected)
    {
        // Frames of 0.01 s are short against the tested times, so the shortest hold of 0.05 s
        // still spans several frames.
        using var engine = new TestEngine(frameTime: 0.01f);
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var button = UiFixture.MakeButton("B", canvas, 100, 100);
        var seen = new List<string>();
        button.OnClick += () => seen.Add("Click");
        button.OnDoubleClick += () => seen.Add("DoubleClick");
        button.OnLongClick += () => seen.Add("LongClick");
        // Timings are read in pairs, so the array needs an even length.
        for (var i = 0; i < timings.Length; i += 2)
        {
            engine.Host.Input.PointerDown(100, 100);
            engine.Host.StepSeconds(timings[i]);
            engine.Host.Input.PointerUp();
            engine.Host.StepSeconds(timings[i + 1]);
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void A_toggle_reports_only_real_changes()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var rect = UiFixture.Element("T", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        rect.SceneObject.AddComponent<Image>();
        var check = UiFixture.Element("Check", rect, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject.AddComponent<Image>();
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;

        // The toggle starts off, so this changes nothing. The tap turns it on (first event),
        // setting it on again is silent, the next call turns it off without an event, and the last
        // tap turns it on (second event).
        toggle.IsOn = false;
        Tap(engine, 100, 100);
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        Tap(engine, 100, 100);

        Assert.Equal([true, true], changes);
        // The check mark's image is enabled to match the final state.
        Assert.True(check.Enabled);
    }

    [Fact]
    public void An_input_field_filters_characters_and_ends_its_edit_on_a_press_elsewhere()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var rect = UiFixture.Element("Field", canvas, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), new Vector2(200, 100));
        rect.SceneObject.AddComponent<Image>();
        var field = rect.SceneObject.AddComponent<InputField>();
        field.characterFilter = CharacterFilter.Integer;
        field.characterLimit = 4;
        // The backdrop is created last and would cover the field and take its presses, so it is
        // moved to the back.
        UiFixture.Panel("Backdrop", canvas).SetSiblingFirst();
        var log = new List<string>();
        field.OnFocus += () => log.Add("focus");
        field.OnEndEdit += t => log.Add("end " + t);

        // Typed before the field has the focus; none of it may show up in the result.
        field.Type("12");
        Tap(engine, 200, 100);
        // The filter takes the leading "-" and the digits, and drops "a", the second "-" and ".".
        // After "-123" the limit of 4 is reached, with the sign counted, so "4" and "5" are
        // dropped as well.
        field.Type("-a1-2.345");
        // This point is outside the field and hits the backdrop, which ends the edit.
        Tap(engine, 900, 900);

        Assert.Equal(["focus", "end -123"], log);
        Assert.Equal("-123", field.text);
    }

    /// <summary>
    /// Runs a frame after the press and another after the release, so that each is handled in a
    /// frame of its own.
    /// </summary>
    private static void Tap(TestEngine engine, float x, float y)
    {
        engine.Host.Input.PointerDown(x, y);
        engine.Run();
        engine.Host.Input.PointerUp();
        engine.Run();
    }
}

/// <summary>
/// Reorders siblings for tests by attaching them to their parent again, as new children go to the
/// end of the list.
/// </summary>
internal static class SiblingOrder
{
    /// <summary>Moves an element to the back (drawn first, under its siblings).</summary>
    public static void SetSiblingFirst(this RectTransform rect)
    {
        var parent = rect.Transform.Parent!;
        // Copied to a list first, because the loop changes the parent's children while it runs.
        var others = parent.Children.Where(c => c != rect.Transform).ToList();
        foreach (var other in others)
        {
            // Each sibling is detached and added again at the end, in its old order, which leaves
            // the given element first: Field, Backdrop becomes Backdrop, Field.
            other.SetParent(null, false);
            other.SetParent(parent, false);
        }
    }
}
