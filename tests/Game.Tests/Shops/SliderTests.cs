/*
 * Tests the continuous carousel as a row of items 20 units apart that slides past a fixed point.
 * Row builds that scene with the slider, its gesture and touch components and a chosen number of
 * plain items, and runs two frames so that the slider has taken its starting place. Some tests
 * then ask the slider for targets or moves directly, others feed touches to the gesture controller
 * or to the runner's input. Positions are compared with Start, where item 0 is centred; item i is
 * centred at Start minus 20 × i along X.
 */
using System.Numerics;
using App.Shop;
using App.Shop.Slider;
using Engine;

namespace Game.Tests.Shops;

/// <summary>The continuous carousel: where it snaps after a drag or a flick, and what its touch pieces take.</summary>
public sealed class SliderTests
{
    /// <summary>
    /// A minimal item whose answers are fixed, apart from selected, which decides where the slider
    /// starts.
    /// </summary>
    private sealed class RowItem : AbstractShopItem
    {
        public bool selected;

        /// <summary>
        /// Left empty on purpose of the override: the base class's Awake does not run, so the item
        /// needs nothing beyond its own object.
        /// </summary>
        protected override void Awake()
        {
        }

        public override bool IsBuyed() => false;

        public override bool IsSelected() => selected;

        public override bool IsLocked() => false;

        public override int GetUpgradeLevel() => 0;

        public override Type? GetViewType() => null;

        public override bool SelectItem() => true;

        public override bool BuyItem() => true;

        public override bool UpgradeItem() => true;
    }

    private static readonly Vector3 Start = new(0f, 1f, 10f);

    /// <summary>
    /// Returns the fixture as well, and the caller has to dispose of it. With the default of -1 no
    /// item counts as selected.
    /// </summary>
    private static (HeroFixture, SliderControl, RowItem[]) Row(int count, int selected = -1)
    {
        SliderControl slider = null!;
        var items = new List<RowItem>();
        var f = HeroFixture.Create(b =>
        {
            var row = b.CreateObject("SliderRow");
            row.Transform.Position = Start;
            row.AddComponent<MoveToAnimation>();
            row.AddComponent<TouchEventDispatcher>();
            row.AddComponent<UILayerTester>();
            row.AddComponent<SlideGestureController>();
            row.AddComponent<TouchDistanceController>();
            slider = row.AddComponent<SliderControl>();
            row.AddComponent<SliderController>();
            for (int i = 0; i < count; i++)
            {
                var item = b.CreateObject("Item" + i, row.Transform);
                item.Transform.LocalPosition = new Vector3(i * 20f, 0f, 0f);
                // The loop variable is one variable shared by the lambdas made in the loop; the
                // copy gives each item its own index to compare with selected.
                int k = i;
                items.Add(item.AddComponent<RowItem>(r => r.selected = k == selected));
                item.AddComponent<FocusedShopItemAnimation>();
            }
        });
        // The jump to the selected item happens in the second frame, so tests may rely on it being
        // done when Row returns.
        f.Step(2);
        return (f, slider, items.ToArray());
    }

    /// <summary>
    /// Left rounds down, Right rounds up and Auto takes the nearest, with a half going to the even
    /// neighbour: 1.5 and 2.5 both give 2. Results are held within 0 to 4, so -3 gives 0 and 9
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, ItemSliderDirection.Left, 1)]
    [InlineData(1.5f, ItemSliderDirection.Right, 2)]
    [InlineData(1.5f, ItemSliderDirection.Auto, 2)]
    [InlineData(2.5f, ItemSliderDirection.Auto, 2)]
    [InlineData(-3f, ItemSliderDirection.Left, 0)]
    [InlineData(9f, ItemSliderDirection.Right, 4)]
    public void The_carousel_snaps_down_up_or_to_the_nearest_item_within_the_row(float at, ItemSliderDirection direction, int expected)
    {
        var (f, slider, _) = Row(5);
        using var _f = f;
        f.Run(() => slider.lastFloatIndex = at);
        Assert.Equal(expected, f.Run(() => slider.GetTargetIndex(direction)));
    }

    [Fact]
    public void Dragging_past_the_first_item_moves_a_quarter_and_a_move_snaps_at_forty_units_a_second()
    {
        var (f, slider, items) = Row(5);
        using var _f = f;
        // A whole step would be 20 units; past the end of the row a quarter of it is left, which
        // gives 5.
        Assert.Equal(Start + new Vector3(5f, 0f, 0f), f.Run(() => slider.GetTargetPosition(-1f)));
        Assert.Same(items[0], slider.focusedItem);
        f.Run(() => slider.MoveRight());
        Assert.Equal(1, slider.currentIndex);
        // currentIndex changes at once, but the row still has to travel. After 0.2 s at 40 units a
        // second it has gone 8 of 20 units and item 0 keeps the focus; at 0.5 s it has arrived.
        f.StepSeconds(0.2);
        Assert.Same(items[0], slider.focusedItem);
        f.StepSeconds(0.3);
        Assert.Equal(Start - new Vector3(20f, 0f, 0f), slider.Transform.Position);
        Assert.Same(items[1], slider.focusedItem);
        Assert.True(items[1].Focused);
        Assert.False(items[0].Focused);
    }

    /// <summary>
    /// A fast move to the right goes back to the lower item, 1.6 to 1, and one to the left goes on
    /// to the higher, 1.4 to 2. At 1 inch a second the speed is ignored and the nearest item wins.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.6f, 1)]
    [InlineData(-5f, 1.4f, 2)]
    [InlineData(1f, 2.5f, 2)]
    [InlineData(1f, 1.5f, 2)]
    public void A_flick_of_at_least_five_inches_a_second_snaps_the_way_it_went(float inchesPerSecond, float draggedTo, int expected)
    {
        var (f, slider, _) = Row(5);
        using var _f = f;
        var gesture = slider.GetComponent<SlideGestureController>()!;
        f.Run(() =>
        {
            slider.currentIndex = 0;
            // The sign is turned because moving the row to the left raises the index: -1.6 from
            // item 0 leaves the row at 1.6.
            slider.MoveIndex(-draggedTo);
            // A hair over the edge speed in floats, so that "exactly" does not fall to rounding.
            float pixels = inchesPerSecond * 1.0001f * f.World.Screen.Dpi * f.World.Time.DeltaTime;
            // The pixels were worked out from the speed, the screen's dpi and the frame time, so
            // this single move amounts to the row's inches per second.
            gesture.OnMove(new Touch(0, Vector2.Zero, new Vector2(pixels, 0f), TouchPhase.Moved));
            gesture.OnUp(new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Ended));
        });
        Assert.Equal(expected, slider.currentIndex);
        // Lifting the finger clears the speed, so a later release without a move does not count as
        // a flick.
        Assert.Equal(0f, gesture.lastSpeed);
    }

    [Fact]
    public void One_item_always_snaps_to_itself_and_the_speed_is_never_NaN()
    {
        var (f, slider, _) = Row(1);
        using var _f = f;
        var gesture = slider.GetComponent<SlideGestureController>()!;
        // The speed in inches depends on the dpi, so a positive value is made sure of before the
        // check for a finite result.
        Assert.True(f.World.Screen.Dpi > 0f);
        f.Run(() => gesture.OnMove(new Touch(0, Vector2.Zero, new Vector2(500f, 0f), TouchPhase.Moved)));
        Assert.True(float.IsFinite(gesture.lastSpeed));
        foreach (var direction in new[] { ItemSliderDirection.Left, ItemSliderDirection.Right, ItemSliderDirection.Auto })
        {
            f.Run(() =>
            {
                // Pulls the row off its centre each time, so that every direction has something to
                // snap back; with a single item, index 0 is the only target.
                slider.MoveIndex(-0.7f);
                slider.MoveTo(direction);
            });
            Assert.Equal(0, slider.currentIndex);
        }
        f.Run(() => slider.MoveRight());
        Assert.Equal(0, slider.currentIndex);
    }

    [Fact]
    public void The_second_frame_jumps_to_the_selected_item()
    {
        var (f, slider, items) = Row(5, selected: 3);
        using var _f = f;
        Assert.Equal(3, slider.currentIndex);
        // Item 3 lies 3 × 20 = 60 units along the row, so the row itself moves 60 the other way.
        Assert.Equal(Start - new Vector3(60f, 0f, 0f), slider.Transform.Position);
        Assert.Same(items[3], slider.focusedItem);
    }

    [Fact]
    public void A_drag_that_starts_on_a_HUD_widget_does_not_move_the_row_and_one_elsewhere_does()
    {
        var (f, slider, _) = Row(5);
        using var _f = f;
        // The centre of the health bar is a point that surely lies on a widget; the second drag
        // uses the same movement, so only its starting point differs.
        var widget = f.Hud.HealthBar.GameObject.GetComponent<UiRect>()!.ScreenRect.Center;
        Drag(f, widget, new Vector2(-300f, 0f));
        Assert.Equal(Start, slider.Transform.Position);
        var open = new Vector2(f.World.Screen.Width / 2f, f.World.Screen.Height / 2f + 120f);
        Drag(f, open, new Vector2(-300f, 0f));
        Assert.NotEqual(Start, slider.Transform.Position);
    }

    /// <summary>
    /// Puts a finger down at from, moves it by the given distance in five equal steps and lifts it.
    /// A movement of -300 pixels thus goes 60 a frame.
    /// </summary>
    private static void Drag(HeroFixture f, Vector2 from, Vector2 by)
    {
        // One finger: the hero fixture's pointer is locked, so the mouse is no finger there.
        f.Runner.Input.SetTouches((0, from));
        f.Step();
        for (int i = 1; i <= 5; i++)
        {
            f.Runner.Input.SetTouches((0, from + (by * (i / 5f))));
            f.Step();
        }
        // An empty list of touches lifts the finger; the 30 frames after it give the row time to
        // settle before its position is compared.
        f.Runner.Input.SetTouches();
        f.Step(30);
    }
}
