/*
 * Checks the geometry of UI rects: anchors, pivot, offsets and scale, fitting a picture into a
 * box, and the scaling of the canvas to the screen. The tests build objects on a UIStage and
 * compare the computed rects with numbers worked out by hand. Rects are given as x, y, width and
 * height, with the origin at the lower left and y pointing up. CanvasRect is in canvas units, and
 * ScreenRect is the same area multiplied by the canvas scale.
 */
using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.UI;

namespace Feria.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The parent spans 100 to 500 across and 200 to 400 up. In the second row the anchor (500,
    /// 400) plus (-10, -20) puts the pivot at (490, 380), and taking off the size gives (440, 340).
    /// In the stretched row the size delta is added to the anchored span: 400 - 20 = 380 by 200 -
    /// 40 = 160.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size delta, expected rect on the canvas
        { "point at the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(250, 275, 100, 50) },
        { "point at the upper right, pivot there, inset", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(50, 40), new(440, 340, 50, 40) },
        { "stretched both ways, shrunk", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(110, 220, 380, 160) },
        { "stretched across the middle, pivot at the bottom", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, 10), new(0, 30), new(100, 310, 400, 30) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_its_parent(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Rect expected)
    {
        var stage = new UIStage();
        var parent = stage.Rect(stage.Canvas("Canvas"), "Parent", new Rect(100, 200, 400, 200));
        var child = stage.Scene.Create(name, parent).AddComponent(new RectTransform
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot,
            AnchoredPosition = anchoredPosition,
            SizeDelta = sizeDelta,
        });

        Assert.Equal(expected, child.CanvasRect);
    }

    [Fact]
    public void Offsets_set_the_corners_whatever_the_pivot()
    {
        var stage = new UIStage();
        var parent = stage.Rect(stage.Canvas("Canvas"), "Parent", new Rect(100, 200, 400, 200));
        var child = stage.Scene.Create("Child", parent).AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = new(0.25f, 0.75f),
        });

        // The lower left corner becomes (100 + 10, 200 + 20) and the upper right (500 - 30, 400 -
        // 40), so the size is 360 by 140. Setting the second offset must leave the first as it
        // was, which is why both are read back afterwards.
        child.OffsetMin = new(10, 20);
        child.OffsetMax = new(-30, -40);

        Assert.Equal(new Rect(110, 220, 360, 140), child.CanvasRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void Scale_grows_the_rect_and_its_children_around_the_pivot_and_the_screen_rect_follows_the_canvas_scale()
    {
        var stage = new UIStage();
        stage.Engine.ScreenSize = new(1080, 1920);
        var panel = stage.Scene.Create("Panel", stage.Canvas("Canvas")).AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            AnchoredPosition = new(270, 480),
            SizeDelta = new(100, 100),
        });
        // The pivot stays at (270, 480) and 100 units become 200, so the panel starts at (170,
        // 380).
        panel.LocalScale = new Vector3(2, 2, 1);
        var corner = stage.Scene.Create("Corner", panel.Owner).AddComponent(new RectTransform
        {
            AnchorMin = Vector2.One,
            AnchorMax = Vector2.One,
            Pivot = Vector2.Zero,
            SizeDelta = new(10, 10),
        });

        // The corner hangs on the panel's upper right, (370, 580), and its 10 units double with
        // the panel's scale. The canvas scale is 2 on this screen, which doubles the numbers once
        // more for the screen rect.
        Assert.Equal(new Rect(170, 380, 200, 200), panel.CanvasRect);
        Assert.Equal(new Rect(370, 580, 20, 20), corner.CanvasRect);
        Assert.Equal(new Rect(740, 1160, 40, 40), corner.ScreenRect);
    }

    /// <summary>
    /// A ratio of 4 is wider than the box, so the width limits it: 200 / 4 = 50 high, with the
    /// spare 50 split above and below. A ratio of 1 is limited by the height, and the spare 100 is
    /// split left and right.
    /// </summary>
    [Theory]
    // a picture's width-to-height ratio in a 200 × 100 box at (10, 20): the rect it is drawn in
    [InlineData(2f, 10, 20, 200, 100)]
    [InlineData(4f, 10, 45, 200, 50)]
    [InlineData(1f, 60, 20, 100, 100)]
    public void A_picture_kept_in_proportion_is_as_large_as_fits_and_centred(float aspect, float x, float y, float width, float height)
        => Assert.Equal(new Rect(x, y, width, height), new Rect(10, 20, 200, 100).Inscribed(aspect));

    /// <summary>
    /// The reference is 540 by 960. Matching 0 uses the width ratio, 1 the height ratio, and 0.5
    /// their geometric mean, √(2 × 1). Expand takes the smaller ratio, so the canvas is never below
    /// the reference: 1280 by 720 gives min(2.37, 0.75) = 0.75. In each row the canvas size is the
    /// screen divided by the factor.
    /// </summary>
    public static TheoryData<Vector2, CanvasScaling, float, Vector2> Scalings => new()
    {
        // screen, scaling, pixels per unit, canvas size
        { new(1080, 1920), new CanvasScaling.MatchReference(0), 2f, new(540, 960) },
        { new(540, 1920), new CanvasScaling.MatchReference(1), 2f, new(270, 960) },
        { new(1080, 960), new CanvasScaling.MatchReference(0.5f), MathF.Sqrt(2), new Vector2(1080, 960) / MathF.Sqrt(2) },
        { new(300, 600), new CanvasScaling.Constant(1.5f), 1.5f, new(200, 400) },
        { new(1280, 720), new CanvasScaling.Expand(), 0.75f, new(1280 / 0.75f, 960) },
        { new(360, 960), new CanvasScaling.Expand(), 2 / 3f, new(540, 1440) },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void The_canvas_scales_its_reference_resolution_to_the_screen(Vector2 screen, CanvasScaling scaling, float factor, Vector2 size)
    {
        var stage = new UIStage();
        stage.Engine.ScreenSize = screen;
        var canvas = stage.Canvas("Canvas").GetComponent<Canvas>()!;
        canvas.Scaling = scaling;

        // Compared to a few decimals, since √2 and 2/3 have no exact float value.
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Assert.Equal(size.X, canvas.Size.X, 3);
        Assert.Equal(size.Y, canvas.Size.Y, 3);
        Assert.Equal(new Rect(Vector2.Zero, canvas.Size), canvas.Owner.GetComponent<RectTransform>()!.CanvasRect);
    }
}
