/*
 * Checks the arithmetic beneath the UI: easing curves, canvas scaling and anchors, layout rows and
 * columns, rich text parsing, and the outlines of filled images. The tests call static functions
 * and value types directly, with no TestHost and no frames, and compare the results with figures
 * worked out by hand. Coordinates have y pointing up, so a rectangle's min is its bottom-left
 * corner. The one piece of shared state that is changed is Easing.Default, which its test puts
 * back.
 */
namespace Tumbrix.Engine.Tests.UI;

public class EasingTests
{
    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            // Input outside 0 to 1 is clamped, even for curves that overshoot inside the range.
            Assert.Equal(1f, Easing.Evaluate(e, 1.5f));
            Assert.Equal(0f, Easing.Evaluate(e, -0.5f));
            // Just before the end the value must already be near 1, so that the exact 1 at the end
            // is no visible jump.
            Assert.InRange(Easing.Evaluate(e, 0.999f), 0.9f, 1.1f);
        }
    }

    /// <summary>
    /// The figures follow from the powers: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutQuad at 0.25
    /// is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void PolynomialCurvesHitTheirKnownMidpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// In curves dip below 0 and Out curves rise above 1. The samples mirror each other, 0.3 with
    /// 0.7 and 0.1 with 0.9, because an In curve is its Out curve run backwards.
    /// </summary>
    [Fact]
    public void BackAndElasticOvershootTheRange()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InElastic, 0.9f) < 0f);
    }

    [Fact]
    public void UnsetFollowsTheDefault()
    {
        // The default is static, so it is saved here and restored in the finally block; otherwise
        // a failed check would change the curve of later tweens that set no ease.
        Ease old = Easing.Default;
        try
        {
            Easing.Default = Ease.Linear;
            Assert.Equal(0.3f, Easing.Evaluate(Ease.Unset, 0.3f), 5);
            Easing.Default = Ease.InQuad;
            Assert.Equal(0.09f, Easing.Evaluate(Ease.Unset, 0.3f), 5);
        }
        finally { Easing.Default = old; }
    }
}

public class RectMathTests
{
    /// <summary>
    /// The reference is 1080x1920. Match 0 takes the width ratio and match 1 the height ratio. In
    /// the last row the ratios are 2 and 1, and halfway between them gives √2, the geometric mean,
    /// not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(1080, 2340, 1f, 2340f / 1920f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    public void CanvasScaleMatchesWidthOrHeight(float w, float h, float match, float expected) =>
        Assert.Equal(expected, CanvasScaling.ScaleFactor(new Vector2(1080, 1920), new Vector2(w, h), match), 4);

    /// <summary>
    /// The smaller of the two ratios wins: 1920x1080 gives 1.78 for the width and 0.5625 for the
    /// height, so 0.5625 is used.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 2340, 1f)]         // a tall phone: the width decides
    [InlineData(1920, 1080, 1080f / 1920f)] // a wide monitor: the height decides, so a portrait popup still fits
    public void CanvasExpandFitsTheWholeReferenceArea(float w, float h, float expected) =>
        Assert.Equal(expected, CanvasScaling.FitFactor(new Vector2(1080, 1920), new Vector2(w, h)), 4);

    [Fact]
    public void PlaceResolvesAnchorsPivotAndStretch()
    {
        // A 1080x1920 parent with its pivot in the middle.
        Rect parent = RectMath.LocalRect(new Vector2(1080, 1920), new Vector2(0.5f, 0.5f));

        // Top-right corner, pivot at the element's own top-right, pulled 20 units in.
        RectMath.Place(parent, Vector2.one, Vector2.one, Vector2.one, new Vector2(-20, -20), new Vector2(100, 50), out Vector2 pos, out Vector2 size);
        // The position is that of the pivot, measured from the parent's own pivot. The parent's
        // top-right corner is (540, 960), and 20 less on both axes gives (520, 940).
        Assert.Equal(new Vector2(520, 940), pos);
        Assert.Equal(new Vector2(100, 50), size);

        // Full stretch with a 10-unit margin all round.
        RectMath.Place(parent, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(-20, -20), out pos, out size);
        Assert.Equal(Vector2.zero, pos);
        // On a stretched axis the size delta is added to the anchor span: 1080 - 20 = 1060 and
        // 1920 - 20 = 1900.
        Assert.Equal(new Vector2(1060, 1900), size);

        // Stretched horizontally along the bottom edge, pivot bottom-left.
        RectMath.Place(parent, new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 30), new Vector2(0, 200), out pos, out size);
        // The bottom-left corner (-540, -960) is raised by 30. Across, the span of 1080 is kept
        // whole; upwards the anchors coincide, so the height is just the 200 given.
        Assert.Equal(new Vector2(-540, -930), pos);
        Assert.Equal(new Vector2(1080, 200), size);
    }

    [Fact]
    public void AnchoredPositionForPutsTheCornerWhereAsked()
    {
        Rect parent = RectMath.LocalRect(new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        var anchor = new Vector2(0, 1);
        var pivot = new Vector2(0.3f, 0.7f);
        var size = new Vector2(80, 40);
        // Solves Place backwards. The child's min lies (-24, -28) from its pivot, so the pivot has
        // to be at (-126, 88). The anchor is the parent's top-left corner (-200, 150), which makes
        // the anchored position (74, -62).
        Vector2 ap = RectMath.AnchoredPositionFor(parent, anchor, pivot, size, new Vector2(-150, 60));
        RectMath.Place(parent, anchor, anchor, pivot, ap, size, out Vector2 pos, out _);
        Rect child = RectMath.LocalRect(size, pivot);
        Assert.Equal(new Vector2(-150, 60), pos + child.min);
    }

    [Fact]
    public void AffineRoundTripsThroughRotationAndScale()
    {
        // The transform passed to Then is applied to the point first: (1, 0) moves to (11, 0), is
        // doubled to (22, 0), turns by 90 degrees to (0, 22) and is moved to (100, 72).
        Affine2D m = Affine2D.TRS(new Vector2(100, 50), 90f, new Vector2(2, 2)).Then(Affine2D.TRS(new Vector2(10, 0), 0f, Vector2.one));
        Vector2 p = m.Apply(new Vector2(1, 0));
        Assert.True(p == new Vector2(100, 72), p.ToString());
        Assert.True(m.TryInverseApply(p, out Vector2 back));
        Assert.True(back == new Vector2(1, 0), back.ToString());
        // A scale of zero squeezes the plane into one point, so there is no inverse and the call
        // reports false.
        Assert.False(Affine2D.TRS(Vector2.zero, 0, Vector2.zero).TryInverseApply(p, out _));
    }
}

public class LayoutMathTests
{
    /// <summary>
    /// The order is left, right, top, bottom, as the expected corners show. In a 400x300 box this
    /// leaves an inner area of 370x230 starting at (10, 40).
    /// </summary>
    private static readonly Padding Pad = new(10, 20, 30, 40);

    /// <summary>
    /// The corners are bottom-left ones. Upper left gives y = 300 - 30 - 50 = 220; the middle gives
    /// x = 10 + (370 - 190) / 2 = 100 and y = 40 + (230 - 50) / 2 = 130; lower right gives x = 400
    /// - 20 - 190 = 190.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 10f, 220f)]
    [InlineData(Alignment.MiddleCenter, 100f, 130f)]
    [InlineData(Alignment.LowerRight, 190f, 40f)]
    public void RowPlacesChildrenLeftToRightWithSpacingAndAlignment(Alignment align, float firstX, float firstY)
    {
        // Box 400x300; children 100x50 and 80x70 with spacing 10: 190 wide in all.
        Span<Vector2> sizes = [new(100, 50), new(80, 70)];
        Span<Vector2> corners = stackalloc Vector2[2];
        LayoutMath.Arrange(true, new Vector2(400, 300), Pad, 10, align, sizes, corners);
        Assert.Equal(new Vector2(firstX, firstY), corners[0]);
        // The second child starts after the first one's width of 100 and the spacing of 10.
        Assert.Equal(firstX + 110f, corners[1].x, 4);
    }

    [Fact]
    public void ColumnRunsTopToBottomAndCentresAcross()
    {
        Span<Vector2> sizes = [new(100, 50), new(60, 20)];
        Span<Vector2> corners = stackalloc Vector2[2];
        LayoutMath.Arrange(false, new Vector2(400, 300), Pad, 5, Alignment.UpperCenter, sizes, corners);
        // Inner width 370 starting at 10: first child centred at 195.
        Assert.Equal(new Vector2(145, 300 - 30 - 50), corners[0]);
        // The second child is centred on 195 by itself, 195 - 30 = 165, and not lined up with the
        // left edge of the first.
        Assert.Equal(new Vector2(165, 300 - 30 - 50 - 5 - 20), corners[1]);
    }

    [Fact]
    public void ExpandSharesTheFreeSpace()
    {
        Span<Vector2> sizes = [new(100, 50), new(100, 50)];
        Span<Vector2> corners = stackalloc Vector2[2];
        // Arrange writes the enlarged sizes back into the span it was given. The 200 units left
        // over are split in two, so both children become 200 wide and the second starts at 200.
        LayoutMath.Arrange(true, new Vector2(400, 100), default, 0, Alignment.MiddleCenter, sizes, corners, expand: true);
        Assert.Equal(200f, sizes[0].x);
        Assert.Equal(200f, corners[1].x);
    }
}

public class RichTextTests
{
    private static List<TextRun> Parse(string s)
    {
        var runs = new List<TextRun>();
        RichText.Parse(s, runs);
        return runs;
    }

    [Fact]
    public void ColourTagsSplitTheTextAndNest()
    {
        List<TextRun> runs = Parse("Hole <color=green>one <color=#ff000080>red</color> back</color> end");
        // A new run starts wherever the colour changes, and the tags themselves are in none of the
        // runs.
        Assert.Equal(["Hole ", "one ", "red", " back", " end"], runs.Select(r => r.text));
        Assert.False(runs[0].hasColor);
        Assert.Equal(new Color(0, 0.5f, 0), runs[1].color);
        Assert.Equal(1f, runs[2].color.r);
        // The last two of the eight hex digits are the alpha, and hex 80 is 128.
        Assert.Equal(128 / 255f, runs[2].color.a, 4);
        // Closing the inner tag goes back to the enclosing green and not to the label's own
        // colour, so open colours have to be kept as a stack.
        Assert.Equal(runs[1].color, runs[3].color);
        Assert.False(runs[4].hasColor);
        Assert.Equal("Hole one red back end", RichText.StripTags(runs));
    }

    /// <summary>
    /// Text that is no complete, known tag stays visible as typed. An unclosed colour lasts to the
    /// end and a stray closing tag is dropped. That is why the unknown colour's opening tag is
    /// shown while its closing tag disappears.
    /// </summary>
    [Theory]
    [InlineData("<color=red>open to the end", "open to the end", true)]
    [InlineData("stray</color> close", "stray close", false)]
    [InlineData("a < b and <3", "a < b and <3", false)]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x", false)]
    [InlineData("<b>bold</b> <size=40>big</size>", "bold big", false)]
    [InlineData("<color=\"#0f0\">short</color>", "short", true)]
    [InlineData("dangling <color=red", "dangling <color=red", false)]
    public void BrokenMarkupIsTolerated(string source, string visible, bool firstColoured)
    {
        List<TextRun> runs = Parse(source);
        Assert.Equal(visible, RichText.StripTags(runs));
        Assert.Equal(firstColoured, runs[0].hasColor);
    }

    [Fact]
    public void TagColourKeepsTheLabelsTransparency()
    {
        TextRun run = Parse("<color=red>x")[0];
        // Red comes from the tag with an alpha of 1, and the result keeps the label's 0.5, so a
        // label that is fading out takes its coloured words with it.
        Assert.Equal(new Color(1, 0, 0, 0.5f), run.Resolve(new Color(1, 1, 1, 0.5f)));
        Assert.True(Parse("<b>x</b>")[0].bold);
        Assert.Equal(40f, Parse("<size=40>x")[0].size);
    }
}

public class FillGeometryTests
{
    /// <summary>
    /// Build writes into the caller's buffer and returns how many points it used. The used part is
    /// copied to an array because stack memory cannot outlive this method.
    /// </summary>
    private static Vector2[] Build(FillMethod m, int origin, bool cw, float amount)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxPoints];
        int n = FillGeometry.Build(m, origin, cw, amount, pts);
        return pts[..n].ToArray();
    }

    /// <summary>
    /// Uses the shoelace formula. The modulo joins the last point to the first, the absolute value
    /// makes the winding direction irrelevant, and an empty outline gives 0.
    /// </summary>
    private static float Area(Vector2[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { Vector2 u = p[i], v = p[(i + 1) % p.Length]; a += u.x * v.y - v.x * u.y; }
        return MathF.Abs(a) / 2f;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0.7f, 1f, 1f)]
    public void LinearFillsGrowFromTheirOrigin(FillMethod m, int origin, float x0, float y0, float x1, float y1)
    {
        // Origin 0 grows from the left or bottom edge and origin 1 from the right or top, so a
        // fill of 0.3 from the far edge covers 0.7 to 1.
        Rect r = FillGeometry.LinearRect(m, origin, 0.3f);
        Assert.Equal(x0, r.xMin, 5); Assert.Equal(y0, r.yMin, 5); Assert.Equal(x1, r.xMax, 5); Assert.Equal(y1, r.yMax, 5);
        Assert.Equal(4, Build(m, origin, true, 0.3f).Length);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, 0)]
    [InlineData(FillMethod.Radial360, 2)]
    [InlineData(FillMethod.Radial180, 0)]
    [InlineData(FillMethod.Radial180, 3)]
    [InlineData(FillMethod.Radial90, 0)]
    [InlineData(FillMethod.Radial90, 2)]
    public void RadialFillCoversItsShareOfTheSquare(FillMethod m, int origin)
    {
        Assert.Empty(Build(m, origin, true, 0f));
        // The shape lives in a unit square, so the area equals the filled share. Half is checked
        // in both directions because either one must cover the same amount.
        Assert.Equal(1f, Area(Build(m, origin, true, 1f)), 4);
        Assert.Equal(0.5f, Area(Build(m, origin, false, 0.5f)), 4);
        Assert.Equal(0.5f, Area(Build(m, origin, true, 0.5f)), 4);
        // At this amount the sweep ends away from the corners and symmetry lines, so the end point
        // has to be cut off at the square's edge.
        foreach (Vector2 p in Build(m, origin, true, 0.37f))
        {
            Assert.InRange(p.x, 0f, 1f);
            Assert.InRange(p.y, 0f, 1f);
        }
    }

    [Fact]
    public void RadialQuarterFromTheBottomGoesTheWayItTurns()
    {
        // Clockwise from the bottom the first quarter lies to the left of the centre, counter-clockwise to the right.
        Vector2[] cw = Build(FillMethod.Radial360, 0, true, 0.25f);
        Vector2[] ccw = Build(FillMethod.Radial360, 0, false, 0.25f);
        Assert.Equal(0.25f, Area(cw), 4);
        // Points on the centre line belong to both quarters, so the tolerance only absorbs
        // rounding around x = 0.5.
        Assert.All(cw, p => Assert.True(p.x <= 0.5f + 1e-4f));
        Assert.All(ccw, p => Assert.True(p.x >= 0.5f - 1e-4f));
    }
}
