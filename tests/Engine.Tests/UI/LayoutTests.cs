/*
 * Checks where rectangles, layout groups, grids and scroll views put things on a canvas, and which
 * draw commands come out. A test builds a small hierarchy, steps a headless runner so that the
 * layout is worked out, and then reads rectangles or the draw list. The canvas measures 1280 × 720
 * units with y pointing up, so at that screen size units and pixels agree. Most expected numbers
 * can be worked out by hand from the sizes in the test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// The scale is the geometric mean of width / 1280 and height / 720. For 800 × 600 these are
    /// 0.625 and 0.8333, and the root of their product is 0.72169; for 2560 × 1080 they are 2 and
    /// 1.5, which gives the root of 3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.72169f)]
    [InlineData(2560, 1080, 1.73205f)]
    public void The_canvas_scale_blends_width_and_height_matches(int width, int height, float scale)
    {
        using var runner = UiFixture.Runner();
        runner.World.Screen.Width = width;
        runner.World.Screen.Height = height;
        var canvas = UiFixture.Canvas(runner.World);
        var box = UiFixture.Box(canvas, "Box", 0f, 0f, 100f, 100f).GetComponent<UiRect>()!;
        // Pins the box to the top right corner without an offset, so its far edges show whether
        // the canvas covers the whole screen at shapes other than 16:9.
        box.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(100f, 100f));
        runner.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        var screen = box.ScreenRect;
        Assert.Equal(width, screen.XMax, 2);
        Assert.Equal(height, screen.YMax, 2);
        Assert.Equal(100f * scale, screen.Width, 1);
    }

    /// <summary>
    /// The size is the span between the anchors plus the size delta. In the last row the anchors
    /// span 640 × 360, the delta makes that 650 × 370, and the offset moves the corner from (320,
    /// 0) to (325, 5). In the first row the anchors meet at (640, 360), the offset gives (650,
    /// 380), and the centred pivot puts the corner at (600, 355).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Rects => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta → rectangle in the 1280 × 720 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10f, 20f), new(100f, 50f), new Rect(600f, 355f, 100f, 50f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -40f), new Rect(10f, 20f, 1260f, 680f) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10f, -10f), new(100f, 50f), new Rect(1170f, 660f, 100f, 50f) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 80f), new Rect(0f, 640f, 1280f, 80f) },
        { new(0.25f, 0f), new(0.75f, 0.5f), Vector2.Zero, new(5f, 5f), new(10f, 10f), new Rect(325f, 5f, 650f, 370f) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_and_size_delta_give_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var r = runner.World.CreateObject("R", canvas.Transform).AddComponent<UiRect>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.SizeDelta = sizeDelta;
        });
        runner.Step();
        Assert.Equal(expected, r.Rect);
        // Equal to the rectangle in the parent only because the canvas has scale 1 and its corner
        // at the origin.
        Assert.Equal(expected, r.ScreenRect);
    }

    /// <summary>
    /// Before turning, the rectangle covers x 550 to 650 and y 335 to 385 in all the cases. A
    /// quarter turn about the centre (600, 360) gives 50 × 100 from (575, 310). About the lower
    /// left corner it swings to the left, to x 500 to 550. Half a turn about the upper right corner
    /// (650, 385) puts that point at the lower left.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 90f, 1f, 575f, 310f, 50f, 100f)]
    [InlineData(0.5f, 0.5f, 0f, 2f, 500f, 335f, 200f, 50f)]
    [InlineData(0f, 0f, 90f, 1f, 500f, 335f, 50f, 100f)]
    [InlineData(1f, 1f, 180f, 1f, 650f, 385f, 100f, 50f)]
    public void Rotation_and_scale_turn_the_rectangle_about_its_pivot(float px, float py, float degrees, float scale, float x, float y, float w, float h)
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var go = runner.World.CreateObject("R", canvas.Transform);
        var r = go.AddComponent<UiRect>(r =>
        {
            r.Place(Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f));
            r.Pivot = new Vector2(px, py);
            // Moves the position along with the pivot, so a different pivot doesn't shift the
            // unturned rectangle.
            r.AnchoredPosition = new Vector2(550f + (100f * px), 335f + (50f * py));
        });
        go.Transform.LocalRotation = Mathx.Euler(new Vector3(0f, 0f, degrees));
        go.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        runner.Step();
        var s = r.ScreenRect;
        Assert.Equal(x, s.X, 2);
        Assert.Equal(y, s.Y, 2);
        Assert.Equal(w, s.Width, 2);
        Assert.Equal(h, s.Height, 2);
    }

    [Fact]
    public void A_turned_image_draws_one_quad_turned_counter_clockwise_about_its_corner()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var image = UiFixture.Add<Image>(canvas, "Marker", 600f, 300f, 40f, 20f);
        image.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Changing the pivot alone would move the image; this puts the centre back in the middle
        // of the 40 × 20 area at (600, 300).
        image.Rect.AnchoredPosition = new Vector2(620f, 310f);
        image.Transform.LocalRotation = Mathx.Euler(new Vector3(0f, 0f, 90f));
        runner.Step();
        var q = Assert.Single(canvas.DrawList.Commands.ToArray());
        Assert.Equal(UiDrawKind.Quad, q.Kind);
        Assert.Equal(90f, q.Rotation, 3);
        // The lower left corner lies at (-20, -10) from the centre. A quarter turn
        // counter-clockwise takes it to (10, -20), which is (630, 290) on the canvas. The size
        // stays unturned, as the rotation is passed on separately.
        Assert.Equal(630f, q.Position.X, 3);
        Assert.Equal(290f, q.Position.Y, 3);
        Assert.Equal(new Vector2(40f, 20f), q.Size);
        // The turned image covers x 610 to 630 and y 290 to 330, so it holds this point, which the
        // unturned one would miss. The next point is the other way round.
        Assert.True(image.Rect.ContainsScreenPoint(new Vector2(625f, 325f)));
        Assert.False(image.Rect.ContainsScreenPoint(new Vector2(635f, 310f)));
    }

    [Fact]
    public void A_horizontal_layout_places_active_children_in_order_and_skips_inactive_ones()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var row = UiFixture.Box(canvas, "Row", 100f, 100f, 500f, 60f);
        row.AddComponent<HorizontalLayout>(h =>
        {
            h.Spacing = 10f;
            h.Padding = new UiPadding(5f, 0f, 0f, 0f);
            h.ChildAlignment = TextAlignment.MiddleLeft;
        });
        // The list runs the query once; enumerating it again would create the slots again.
        var slots = Enumerable.Range(0, 5).Select(i => UiFixture.Box(row.Transform, "Slot" + i, 0f, 0f, 40f + i, 20f)).ToList();
        slots[1].SetActive(false);
        runner.Step();
        var xs = slots.Where(s => s.ActiveSelf).Select(s => s.GetComponent<UiRect>()!.Rect).ToList();
        // The slots are 40, 41, 42, 43 and 44 wide and the second is inactive. From the padding of
        // 5, each start adds the previous width and a spacing of 10: 5, 55, 107, 160. The inactive
        // slot leaves no gap, not even its spacing.
        Assert.Equal(new[] { 5f, 55f, 107f, 160f }, xs.Select(r => r.X));
        Assert.All(xs, r => Assert.Equal(20f, r.Y));
        Assert.Equal(new Vector2(42f, 20f), xs[1].Size);
    }

    [Fact]
    public void A_vertical_layout_that_fits_its_children_grows_down_from_its_top()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var list = runner.World.CreateObject("List", canvas.Transform);
        var listRect = list.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 0f)));
        list.AddComponent<VerticalLayout>(v =>
        {
            v.Spacing = 4f;
            v.ResizeToFit = true;
        });
        for (int i = 0; i < 3; i++) UiFixture.Box(list.Transform, "Entry" + i, 0f, 0f, 300f, 30f);
        runner.Step();
        // Three entries of 30 and two gaps of 4 make 98. The top stays at 720, so the bottom moves
        // down to 622, and the last entry sits at the bottom of the list.
        Assert.Equal(new Rect(0f, 622f, 300f, 98f), listRect.Rect);
        Assert.Equal(new Rect(0f, 0f, 300f, 30f), list.Transform.GetChild(2).GameObject.GetComponent<UiRect>()!.Rect);
    }

    /// <summary>
    /// Three cells fit in a row: 3 × 50 + 2 × 10 = 170 of the 180 inside the padding. The seven
    /// active cells make three rows, also 170 high, and that block sits at the top left. From the
    /// upper right, the first cell is in the third column, at 10 + 2 × 60 = 130. From the lower
    /// left it is in the bottom row, at 190 - 170 = 20.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, 0, 10f, 140f)]
    [InlineData(GridCorner.UpperLeft, 3, 10f, 80f)]
    [InlineData(GridCorner.UpperRight, 0, 130f, 140f)]
    [InlineData(GridCorner.LowerLeft, 0, 10f, 20f)]
    public void A_grid_fills_rows_from_its_start_corner_and_skips_inactive_children(GridCorner corner, int child, float x, float y)
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var grid = UiFixture.Box(canvas, "Grid", 0f, 0f, 200f, 200f);
        grid.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(50f, 50f);
            g.Spacing = new Vector2(10f, 10f);
            g.Padding = new UiPadding(10f, 10f, 10f, 10f);
            g.StartCorner = corner;
        });
        var cells = Enumerable.Range(0, 8).Select(i => UiFixture.Box(grid.Transform, "Cell" + i, 0f, 0f, 5f, 5f)).ToList();
        cells[2].SetActive(false);
        // The child index of a case counts the active cells only, so child 3 is "Cell4", the first
        // of the second row.
        var active = cells.Where(c => c.ActiveSelf).ToList();
        runner.Step();
        var rect = active[child].GetComponent<UiRect>()!.Rect;
        Assert.Equal(new Vector2(x, y), rect.Position);
        Assert.Equal(new Vector2(50f, 50f), rect.Size);
    }

    /// <summary>
    /// The content is 1000 high in a view of 200, so it can travel 800. At 1 its top meets the top
    /// of the view at 300 and its bottom is at -700, at 0 the bottoms meet at 100, and 0.5 lies
    /// halfway.
    /// </summary>
    [Theory]
    [InlineData(1f, -700f)]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, -300f)]
    public void A_scroll_view_places_its_content_by_normalized_position_and_clips_it(float y, float contentBottom)
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var view = UiFixture.Add<ScrollView>(canvas, "View", 100f, 100f, 300f, 200f);
        var content = runner.World.CreateObject("Content", view.Transform).AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 1000f)));
        view.Content = content;
        view.Horizontal = false;
        UiFixture.Add<Image>(content, "Item", 0f, 960f, 300f, 40f);
        view.NormalizedPosition = new Vector2(0f, y);
        runner.Step();
        Assert.Equal(contentBottom, content.ScreenRect.Y, 2);
        var kinds = canvas.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The quad is listed in all three cases, even where the item lies wholly above the view.
        // The clip is what hides it.
        Assert.Equal(new[] { UiDrawKind.PushClip, UiDrawKind.Quad, UiDrawKind.PopClip }, kinds);
        Assert.Equal(new Rect(100f, 100f, 300f, 200f), canvas.DrawList.Commands[0].Clip);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_a_scroll_view()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var view = UiFixture.Add<ScrollView>(canvas, "View", 100f, 100f, 300f, 200f, v => v.Horizontal = false);
        view.Content = runner.World.CreateObject("Content", view.Transform).AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(300f, 1000f)));
        runner.Step();
        runner.Input.SetMousePosition(new Vector2(200f, 150f));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.MoveMouse(new Vector2(200f, 230f));
        runner.Step();
        // Dragging up by 80 of the 800 units of travel moves the content up with the pointer and
        // takes 0.1 off the starting position of 1.
        Assert.Equal(0.9f, view.NormalizedPosition.Y, 4);
        runner.Input.Release(KeyCode.Mouse0);
        runner.Input.Wheel(2f);
        runner.Step();
        // Two wheel units add 0.075, or 60 of the 800 units of travel. Five more would add 0.1875
        // and pass the end, so the position stops at 1.
        Assert.Equal(0.975f, view.NormalizedPosition.Y, 4);
        runner.Input.Wheel(5f);
        runner.Step();
        Assert.Equal(1f, view.NormalizedPosition.Y);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_only_active_enabled_widgets_draw()
    {
        using var runner = UiFixture.Runner();
        var low = UiFixture.Canvas(runner.World, sortOrder: 0, "Low");
        var high = UiFixture.Canvas(runner.World, sortOrder: 5, "High");
        var a = UiFixture.Add<Image>(low, "A", 0f, 0f, 10f, 10f, i => i.Color = Color.Red);
        UiFixture.Add<Image>(a, "A1", 0f, 0f, 10f, 10f, i => i.Color = Color.Green);
        // B has its component switched off and C its whole object, so both ways of hiding a widget
        // are covered.
        UiFixture.Add<Image>(low, "B", 0f, 0f, 10f, 10f, i => i.Color = Color.Blue).Enabled = false;
        UiFixture.Add<Image>(low, "C", 0f, 0f, 10f, 10f, i => i.Color = Color.White).GameObject.SetActive(false);
        UiFixture.Add<Image>(high, "D", 0f, 0f, 10f, 10f);
        runner.Step();
        // A parent draws before its child, so A1 ends up on top of A. D doesn't appear, because it
        // belongs to the other canvas.
        Assert.Equal(new[] { Color.Red, Color.Green }, low.DrawList.Commands.ToArray().Select(c => c.Color));
        Assert.Equal(new[] { "Low", "High" }, UiSystem.Of(runner.World).Canvases.Select(c => c.Name));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_filled_images_draw_part_of_themselves()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var panel = UiFixture.Box(canvas, "Panel", 0f, 0f, 400f, 400f);
        panel.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var texture = new Texture2D(64, 16);
        UiFixture.Add<Image>(panel.Transform, "Bar", 10f, 10f, 200f, 20f, i =>
        {
            i.Sprite = new Sprite(texture);
            i.Type = ImageType.Filled;
            i.FillAmount = 0.25f;
            i.Color = new Color(1f, 0f, 0f, 0.8f);
        });
        runner.Step();
        var q = Assert.Single(canvas.DrawList.Commands.ToArray());
        // The image's own alpha of 0.8 is multiplied by the group's 0.5.
        Assert.Equal(0.4f, q.Color.A, 4);
        Assert.Equal(new Vector2(50f, 20f), q.Size);
        // A quarter of the 64 pixel width, matching the quad's 50 of 200 units, so the picture is
        // cut off and not squeezed.
        Assert.Equal(new Rect(0f, 0f, 16f, 16f), q.Source);
        Assert.Same(texture, q.Texture);
    }
}
