/*
 * Checks how a progress indicator turns a value and its range into label text, a fill fraction and
 * change events. Each test builds a canvas in a fresh engine, puts an image, a label and the
 * indicator on one element, then sets values and steps simulated time. Collecting the raised
 * values in a list lets the tests tell a redraw from a real change.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ProgressIndicatorTests
{
    [Fact]
    public void Instant_and_animated_values_drive_the_text_and_the_fill_within_the_range()
    {
        using var engine = new TestEngine(frameTime: 0.05f);
        var canvas = UiFixture.MakeCanvas();
        var bar = UiFixture.Element("Bar", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 10));
        var fill = bar.SceneObject.AddComponent<Image>();
        var label = bar.SceneObject.AddComponent<Label>();
        // The element stays inactive until the range, format and targets are set, so the indicator
        // is switched on already configured.
        bar.SceneObject.SetActive(false);
        var indicator = bar.SceneObject.AddComponent<ProgressIndicator>();
        indicator.maxValue = 200;
        indicator.wholeNumbers = true;
        indicator.animationDuration = 0.5f;
        indicator.textFormat = "{0}/{1} ({2}%)";
        indicator.textTarget = label;
        indicator.fillTarget = fill;
        bar.SceneObject.SetActive(true);
        var shown = new List<float>();
        indicator.OnValueChanged += shown.Add;

        indicator.SetValue(40, instant: true);
        Assert.Equal(("40/200 (20%)", 0.2f), (label.text, fill.fillAmount));

        indicator.SetValue(100);
        // Two frames of 0.05 s are 0.1 s of a 0.5 s animation, so the value must lie strictly
        // between 40 and 100.
        engine.Run(2);
        Assert.InRange(indicator.Value, 41, 99);
        Assert.True(indicator.IsAnimating);
        engine.Host.StepSeconds(0.5f);
        Assert.Equal(("100/200 (50%)", 0.5f, false), (label.text, fill.fillAmount, indicator.IsAnimating));
        // Rounding to whole numbers can give the same value in successive frames; such a repeat
        // must not raise the event again.
        Assert.Equal(shown.Distinct().Count(), shown.Count);

        // A new value replaces the animation under way; values beyond the range are clamped.
        indicator.SetValue(0);
        engine.Run();
        indicator.SetValue(500);
        engine.Host.StepSeconds(0.6f);
        Assert.Equal(200, indicator.Value);
        Assert.Equal(1f, fill.fillAmount);
    
    }

    [Fact]
    public void A_range_changed_after_creation_is_shown_by_the_next_set_of_the_same_value()
    {
        using var engine = new TestEngine();
        var canvas = UiFixture.MakeCanvas();
        var bar = UiFixture.Element("Bar", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 10));
        var fill = bar.SceneObject.AddComponent<Image>();
        var label = bar.SceneObject.AddComponent<Label>();
        var indicator = bar.SceneObject.AddComponent<ProgressIndicator>();
        indicator.wholeNumbers = true;
        indicator.textFormat = "{0}/{1}";
        indicator.textTarget = label;
        indicator.fillTarget = fill;
        var shown = new List<float>();
        indicator.OnValueChanged += shown.Add;
        indicator.SetValue(0, instant: true);
        Assert.Equal("0/1", label.text);

        indicator.maxValue = 4;
        indicator.SetValue(0, instant: true);
        Assert.Equal("0/4", label.text);
        indicator.maxValue = 8;
        // The running time is past the animation's end by the next check: 2 of 8 fills 0.25.
        indicator.SetValue(2);
        engine.Host.StepSeconds(0.5f);
        Assert.Equal(("2/8", 0.25f), (label.text, fill.fillAmount));

        // The range alone is no change of the value.
        Assert.Equal(2f, shown.Last());
        // The value was 0 from the start, so neither set to 0 raised the event, although the
        // second one rewrote the text.
        Assert.DoesNotContain(0f, shown);
    }
}
