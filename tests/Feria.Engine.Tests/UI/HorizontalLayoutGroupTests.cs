/*
 * Checks where HorizontalLayoutGroup puts and sizes the children of a row. Each test builds a
 * canvas, a row and some children on a UIStage, then compares their CanvasRect with numbers worked
 * out by hand. The y axis points up, so top padding lowers a child's y. Rects are read again after
 * a change, without stepping a frame in between.
 */
using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.UI;

namespace Feria.Engine.Tests.UI;

public class HorizontalLayoutGroupTests
{
    [Fact]
    public void Active_children_go_left_to_right_with_spacing_inside_the_padding_and_return_to_their_anchors_when_disabled()
    {
        var stage = new UIStage();
        var row = stage.Rect(stage.Canvas("Canvas"), "Row", new Rect(0, 0, 400, 100));
        // The padding is 5 on the left and 7 at the top, so a child 20 high sits at y = 100 - 7 -
        // 20 = 73.
        var group = row.AddComponent(new HorizontalLayoutGroup { Spacing = 10, Padding = new Padding(5, 0, 7, 0) });
        var first = stage.Rect(row, "First", new Rect(300, 0, 50, 20)).GetComponent<RectTransform>()!;
        var hidden = stage.Rect(row, "Hidden", new Rect(0, 0, 80, 20));
        var last = stage.Rect(row, "Last", new Rect(0, 0, 30, 20)).GetComponent<RectTransform>()!;

        Assert.Equal(new Rect(5, 73, 50, 20), first.CanvasRect);
        // 5 + 50 + 10 + 80 + 10 = 155; without the hidden child, its width and one gap drop out,
        // which gives 65.
        Assert.Equal(new Rect(155, 73, 30, 20), last.CanvasRect);

        hidden.SetActive(false);
        Assert.Equal(new Rect(65, 73, 30, 20), last.CanvasRect);

        group.Enabled = false;
        Assert.Equal(new Rect(300, 0, 50, 20), first.CanvasRect);
    }

    [Fact]
    public void A_group_that_controls_child_size_shares_the_width_and_gives_the_full_height()
    {
        var stage = new UIStage();
        var row = stage.Rect(stage.Canvas("Canvas"), "Row", new Rect(20, 40, 410, 100));
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 10,
            Padding = new Padding(0, 0, 10, 10),
            ControlChildWidth = true,
            ControlChildHeight = true,
        });
        var left = stage.Rect(row, "Left", new Rect(0, 0, 1, 1)).GetComponent<RectTransform>()!;
        var right = stage.Rect(row, "Right", new Rect(0, 0, 1, 1)).GetComponent<RectTransform>()!;

        // The width left after the gap is 410 - 10 = 400, so each child gets 200 whatever its own
        // size. The height is 100 - 10 - 10 = 80, starting at 40 + 10 = 50.
        Assert.Equal(new Rect(20, 50, 200, 80), left.CanvasRect);
        Assert.Equal(new Rect(230, 50, 200, 80), right.CanvasRect);
    }

    [Fact]
    public void Child_alignment_places_a_short_row_in_the_middle()
    {
        var stage = new UIStage();
        var row = stage.Rect(stage.Canvas("Canvas"), "Row", new Rect(0, 0, 300, 100));
        row.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ChildAlignment = Alignment.Center });
        stage.Rect(row, "A", new Rect(0, 0, 40, 40));
        var b = stage.Rect(row, "B", new Rect(0, 0, 40, 40)).GetComponent<RectTransform>()!;

        // The row is 100 wide: it starts at 100, so B starts at 160; 40 high in 100: 30 from the bottom.
        Assert.Equal(new Rect(160, 30, 40, 40), b.CanvasRect);
        Assert.Equal(new Vector2(180, 50), b.CanvasRect.Center);
    }
}
