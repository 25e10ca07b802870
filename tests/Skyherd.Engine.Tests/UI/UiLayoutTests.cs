/*
 * Checks canvas layout from anchors to draw items, with expected rectangles worked out by hand.
 * Each test creates an engine, sets a screen size where it matters, builds elements through the
 * fixture, and then lays out the canvas directly or runs a frame before reading rectangles.
 * Rectangles are in canvas units with y growing downwards, while draw items are in screen pixels,
 * so the canvas scale stands between the two. The engine has to exist before the first fixture
 * call, because the fixture's static methods take no engine. The rich text test needs no canvas
 * and calls the parser alone.
 */
using System.Numerics;
using Skyherd.Engine.Tests.Support;
using Skyherd.Engine.UI;

namespace Skyherd.Engine.Tests.UI;

/// <summary>
/// Sharing a collection name keeps xUnit from running these tests in parallel with the other
/// classes of that collection, which matters because elements are spawned through static calls.
/// </summary>
[Collection("Engine")]
public sealed class UiLayoutTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_screen_of_the_reference_shape_lays_out_the_same_normalised_rectangles_at_any_size(float match)
    {
        // Both sizes have the 9:16 shape, so the width and height ratios are equal and the match
        // value cannot alter the scale. Each call disposes its engine before the next one starts.
        var small = Normalised(540, 960, match);
        var large = Normalised(1080, 1920, match);

        Assert.Equal(small.Count, large.Count);
        for (var i = 0; i < small.Count; i++)
        {
            // Four decimals leave room for float rounding at the two scales. As fractions of the
            // screen, a difference of 0.0001 is about a tenth of a pixel on a width of 1080.
            Assert.Equal(small[i].X, large[i].X, 4);
            Assert.Equal(small[i].Y, large[i].Y, 4);
            Assert.Equal(small[i].Z, large[i].Z, 4);
            Assert.Equal(small[i].W, large[i].W, 4);
        }
    }

    /// <summary>
    /// The ratios are taken against 1080 × 1920. A 1080 × 960 screen gives 1 for the width and 0.5
    /// for the height; match 0 picks the first and match 1 the second. Halfway the result is the
    /// geometric mean, √(1 × 0.5) = 0.7071, and not the arithmetic 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    public void The_scale_blends_the_width_and_height_ratios(int width, int height, float match, float expected)
    {
        using var engine = new TestEngine();
        var canvas = UiFixture.MakeCanvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ComputeScale(width, height), 5);
    }

    [Fact]
    public void A_local_scale_scales_the_rectangle_about_its_pivot_and_children_follow_it()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var icon = UiFixture.Element("Icon", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        icon.pivot = new Vector2(0.5f, 1f);
        // The child is stretched over its parent with no size of its own, so its rectangle shows
        // whether the parent's scale is passed on.
        var fill = UiFixture.Element("Fill", icon, Vector2.Zero, Vector2.One, Vector2.Zero);
        icon.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);

        canvas.Layout();

        // The pivot (bottom centre, at 540, 960) stays; the box grows to 200 wide and shrinks to 50 high.
        Assert.Equal(new UiRect(440, 910, 200, 50), icon.Rect);
        Assert.Equal(icon.Rect, fill.Rect);
        // A second layout must start from the unscaled size again; if the scale were applied to
        // the previous result, the box would grow to 400 wide.
        canvas.Layout();
        Assert.Equal(new UiRect(440, 910, 200, 50), icon.Rect);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void An_element_placed_at_a_screen_point_has_its_pivot_there(int width, int height)
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(width, height);
        var canvas = UiFixture.MakeCanvas();
        // The parent hangs from the top right corner, away from the canvas origin, so a conversion
        // that forgot the parent's own position would miss the point.
        var panel = UiFixture.Element("Panel", canvas, new Vector2(1, 0), new Vector2(1, 0), new Vector2(300, 200), new Vector2(-200, 150));
        // Laid out here so that the panel has its rectangle before the icon is placed inside it by
        // a screen point.
        canvas.Layout();
        var icon = UiFixture.Element("Icon", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        icon.Transform.LocalScale = new Vector3(1.5f);

        icon.SetScreenPosition(new Vector2(100, 80));
        canvas.Layout();

        Assert.Equal(100f, icon.ScreenPosition.X, 3);
        Assert.Equal(80f, icon.ScreenPosition.Y, 3);
        // The icon's pivot is its centre, so scaling by 1.5 leaves that point in place. The
        // rectangle is in canvas units, hence the division of the screen point by the scale.
        Assert.Equal(new Vector2(100, 80) / canvas.ScaleFactor, icon.Rect.Center);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_a_rectangle_in_its_parent()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var stretched = UiFixture.Element("Bar", canvas, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-40, 100), new Vector2(0, -20));
        stretched.pivot = new Vector2(0.5f, 1f);
        var corner = UiFixture.Element("Corner", stretched, new Vector2(1, 0), new Vector2(1, 0), new Vector2(50, 50));
        corner.pivot = new Vector2(1, 0);

        canvas.Layout();

        // The anchors span the bottom edge, so the width is 1080 - 40 = 1040. The pivot, the
        // bottom centre, lies 20 above that edge at (540, 1900), which puts the left at 20 and the
        // top at 1900 - 100 = 1800.
        Assert.Equal(new UiRect(20, 1800, 1040, 100), stretched.Rect);
        // The anchor is the bar's top right corner at (1060, 1800), and the pivot is the same
        // corner of the small box, so its left is 1060 - 50 = 1010.
        Assert.Equal(new UiRect(1010, 1800, 50, 50), corner.Rect);
        // Offsets run from the anchor points to the rectangle's corners: the top left (20, 1800)
        // against (0, 1920), and the bottom right (1060, 1900) against (1080, 1920).
        Assert.Equal(new Vector2(20, -120), stretched.OffsetMin);
        Assert.Equal(new Vector2(-20, -20), stretched.OffsetMax);
    }

    /// <summary>
    /// Within the padding the column has 380 × 380, and the visible children need 80 + 20 + 60 =
    /// 160 in height. Centred, the first one starts at 10 + (380 - 100) / 2 = 150 and 10 + (380 -
    /// 160) / 2 = 120; at the lower right, at 400 - 10 - 100 = 290 and 400 - 10 - 160 = 230. A
    /// controlled width takes the whole 380.
    /// </summary>
    [Theory]
    [InlineData(UiAlignment.UpperLeft, true, 10f, 10f, 380f)]
    [InlineData(UiAlignment.MiddleCenter, false, 150f, 120f, 100f)]
    [InlineData(UiAlignment.LowerRight, false, 290f, 230f, 100f)]
    public void A_vertical_group_stacks_its_children_by_alignment_padding_and_spacing(UiAlignment alignment, bool controlWidth, float firstX, float firstY, float width)
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var column = UiFixture.Element("Column", canvas, Vector2.Zero, Vector2.Zero, new Vector2(400, 400), new Vector2(200, 200));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new UiPadding(10, 10, 10, 10);
        group.spacing = 20;
        group.childAlignment = alignment;
        group.controlChildWidth = controlWidth;
        group.controlChildHeight = true;
        var a = UiFixture.Element("A", column, Vector2.Zero, Vector2.Zero, new Vector2(100, 80));
        var b = UiFixture.Element("B", column, Vector2.Zero, Vector2.Zero, new Vector2(100, 60));
        // At 500 high this child would push the others far off if an inactive element were
        // counted.
        var hidden = UiFixture.Element("Hidden", column, Vector2.Zero, Vector2.Zero, new Vector2(100, 500));
        hidden.SceneObject.SetActive(false);

        canvas.Layout();

        Assert.Equal(new UiRect(firstX, firstY, width, 80), a.Rect);
        // The second child follows after the first one's height of 80 and the spacing of 20.
        Assert.Equal(new UiRect(firstX, firstY + 100, width, 60), b.Rect);
    }

    [Fact]
    public void A_fitted_row_of_labels_takes_the_measured_size_of_its_text()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(1080, 1920);
        var canvas = UiFixture.MakeCanvas();
        var row = UiFixture.Element("Row", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        row.pivot = Vector2.Zero;
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 10;
        var fitter = row.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.verticalFit = FitMode.PreferredSize;
        var first = UiFixture.Element("First", row, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        first.SceneObject.AddComponent<Label>().text = "<b>ab</b>cd";
        var second = UiFixture.Element("Second", row, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var label = second.SceneObject.AddComponent<Label>();
        label.fontSize = 20;
        label.text = "x\n<size=40>yz</size>";

        canvas.Layout();

        // 0.55 × size per character, 1.2 × size per line (the headless metrics).
        Assert.Equal(4 * 0.55f * 36, first.Rect.Width, 3);
        // The widest line decides: "yz" at size 40 is 44 wide, "x" at size 20 only 11.
        Assert.Equal(2 * 0.55f * 40, second.Rect.Width, 3);
        Assert.Equal(first.Rect.Width + 10 + second.Rect.Width, row.Rect.Width, 3);
        Assert.Equal((1.2f * 20) + (1.2f * 40), row.Rect.Height, 3);
        // One line at size 36 is only 43.2 high, so the row has stretched the first label to its
        // own height of 72.
        Assert.Equal(row.Rect.Height, first.Rect.Height, 3);
    }

    [Fact]
    public void Draw_items_come_back_to_front_with_group_alpha_and_text_runs()
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(540, 960);
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Panel("Panel", canvas);
        panel.SceneObject.GetComponent<Image>()!.cornerRadius = 20;
        panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var text = UiFixture.Element("Text", panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        text.SceneObject.AddComponent<Label>().text = "a<color=#FF0000>b</color>";
        var hidden = UiFixture.Panel("Hidden", canvas);
        hidden.SceneObject.SetActive(false);

        engine.Run();
        var items = canvas.DrawItems.ToArray();

        // The image precedes the label inside it, the label gives one item per colour run, and the
        // inactive panel gives none.
        Assert.Equal([UiDrawKind.RoundedBox, UiDrawKind.Text, UiDrawKind.Text], items.Select(i => i.Kind));
        // The screen is half the reference size, so the radius of 20 becomes 10 pixels, just as
        // the font size of 36 becomes 18 below.
        Assert.Equal(10f, items[0].CornerRadius);
        Assert.Equal(new UiRect(0, 0, 540, 960), items[0].Rect);
        Assert.All(items, i => Assert.Equal(0.5f, i.Color.a));
        Assert.Equal(("a", "b"), (items[1].Text, items[2].Text));
        Assert.Equal(new UiColor(1, 0, 0, 0.5f), items[2].Color);
        Assert.Equal(items[1].Rect.Right, items[2].Rect.X, 3);
        Assert.Equal(18f, items[1].FontSize);
    }

    /// <summary>
    /// Bold nests: in the second row the inner closing tag leaves "c" bold, and only the outer one
    /// ends it. A closing tag with nothing open, a size that is no number and a lone "&lt;" stay in
    /// the text and do not split the run.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold| plain", "True|False")]
    [InlineData("<b>a<b>b</b>c</b>d", "a|b|c|d", "True|True|True|False")]
    [InlineData("x</b><size=abc>y", "x</b><size=abc>y", "False")]
    [InlineData("1 < 2 <color=#00FF00>ok</color>", "1 < 2 |ok", "False|False")]
    public void Rich_text_parses_tags_into_runs_and_keeps_malformed_tags_as_text(string text, string runs, string bolds)
    {
        var parsed = new List<TextRun>();
        RichText.Parse(text, false, UiColor.White, 10, parsed);
        Assert.Equal(runs, string.Join("|", parsed.Select(r => r.Text)));
        Assert.Equal(bolds, string.Join("|", parsed.Select(r => r.Bold)));
    }

    /// <summary>
    /// Lays out a small screen with anchored, fitted and stacked elements and returns four
    /// rectangles as fractions of the screen, in a fixed order so that two results can be compared
    /// by index.
    /// </summary>
    private static List<Vector4> Normalised(int width, int height, float match)
    {
        using var engine = new TestEngine();
        engine.Engine.Input.SetScreenSize(width, height);
        var canvas = UiFixture.MakeCanvas();
        canvas.matchWidthOrHeight = match;
        var top = UiFixture.Element("Top", canvas, new Vector2(0, 0), new Vector2(1, 0), new Vector2(-80, 120), new Vector2(0, 40));
        var label = UiFixture.Element("Label", top, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        label.SceneObject.AddComponent<Label>().text = "Level 12";
        label.SceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var column = UiFixture.Element("Column", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 0));
        column.SceneObject.AddComponent<VerticalLayoutGroup>().spacing = 30;
        column.SceneObject.AddComponent<ContentSizeFitter>();
        var button = UiFixture.MakeButton("Next", column, 0, 0);
        UiFixture.Element("Title", column, Vector2.Zero, Vector2.Zero, new Vector2(0, 0)).SceneObject.AddComponent<Label>().text = "You win";
        engine.Run();

        var result = new List<Vector4>();
        foreach (var rect in new[] { top, label, column, button.GetComponent<RectTransform>()! })
        {
            // Canvas units become pixels first; dividing by the screen size then removes the
            // resolution.
            var screen = rect.Rect.Scaled(canvas.ScaleFactor);
            result.Add(new Vector4(screen.X / width, screen.Y / height, screen.Width / width, screen.Height / height));
        }

        return result;
    }
}
