using System.Numerics;
using App.GUI.SwipeManagement;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests.Ui;

/// <summary>
/// A finger that presses a grouped HUD button may slide on to the camera pad: the pad takes such fingers from the
/// press until the group is let go, and the last group pressed is the one followed.
/// </summary>
public class SwipeTests
{
    private sealed class Scene : IDisposable
    {
        public HeadlessRunner Runner = null!;
        public ButtonsSwipeManager Manager = null!;
        public TouchPad Pad = null!;
        public SwipeButtonGroup First = null!, Second = null!;

        // Screen pixels: the pad over the right half above the buttons, two buttons of the first group and one of
        // the second along the bottom.
        public static readonly Vector2 OnFirst = new(1160f, 110f), OnFirstToo = new(1010f, 110f), OnSecond = new(760f, 110f), OnPad = new(1000f, 400f);

        public void Touch(params (int Finger, Vector2 At)[] fingers)
        {
            Runner.Input.SetTouches(fingers);
            Runner.Step();
        }

        public void Dispose() => Runner.Dispose();
    }

    private static Scene Build(ControlMode mode)
    {
        var s = new Scene { Runner = GameFixture.Runner(mode) };
        s.Runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            T Add<T>(string name, float x, float y, float w, float h) where T : Component, new()
            {
                var go = b.CreateObject(name, canvas.Transform);
                go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
                return go.AddComponent<T>();
            }
            s.Pad = Add<TouchPad>(ButtonsSwipeManager.CameraPad, 640f, 200f, 640f, 520f);
            var a1 = Add<TouchButton>("A1", 1100f, 50f, 120f, 120f);
            var a2 = Add<TouchButton>("A2", 950f, 50f, 120f, 120f);
            var b1 = Add<TouchButton>("B1", 700f, 50f, 120f, 120f);
            s.First = new SwipeButtonGroup { buttons = new TouchButton?[] { a1, null, a2 } };
            s.Second = new SwipeButtonGroup { buttons = new TouchButton?[] { b1 } };
            s.Manager = b.CreateObject("Swipes").AddComponent<ButtonsSwipeManager>(m => m.buttonGroups = new[] { s.First, s.Second });
        });
        s.Runner.Step();
        return s;
    }

    [Theory]
    [InlineData(ControlMode.Touch, true)]
    [InlineData(ControlMode.Simple, true)]
    [InlineData(ControlMode.Keyboard, false)]
    public void A_press_on_a_grouped_button_lets_the_pad_take_its_finger_except_with_the_keyboard(ControlMode mode, bool swipes)
    {
        using var s = Build(mode);
        s.Touch((1, Scene.OnFirst));
        Assert.Equal(swipes, s.Pad.SwipeIn);
        Assert.Equal(swipes ? s.First : null, s.Manager.swipedGroup);

        // The finger slides on to the pad.
        s.Touch((1, Scene.OnPad));
        Assert.Equal(swipes ? 1 : -1, s.Pad.FingerId);
        s.Touch((1, Scene.OnPad));
        Assert.False(s.Pad.SwipeIn);
        Assert.False(s.Manager.swiped);
    }

    [Fact]
    public void Releasing_the_group_ends_the_swipe_and_a_second_group_pressed_meanwhile_takes_it_over()
    {
        using var s = Build(ControlMode.Touch);
        s.Touch((1, Scene.OnFirst));
        Assert.Same(s.First, s.Manager.swipedGroup);
        // Another finger on the same group changes nothing while the group stays held.
        s.Touch((1, Scene.OnFirst), (2, Scene.OnFirstToo));
        s.Touch((2, Scene.OnFirstToo));
        Assert.Same(s.First, s.Manager.swipedGroup);
        Assert.True(s.Pad.SwipeIn);
        s.Touch();
        Assert.False(s.Pad.SwipeIn);
        Assert.Null(s.Manager.swipedGroup);

        s.Touch((1, Scene.OnFirst));
        s.Touch((1, Scene.OnFirst), (3, Scene.OnSecond));
        Assert.Same(s.Second, s.Manager.swipedGroup);
        Assert.True(s.Pad.SwipeIn);
        // The first group is still held, but it is the second that is followed: letting that go ends the swipe.
        s.Touch((1, Scene.OnFirst));
        Assert.False(s.Pad.SwipeIn);
        Assert.False(s.Manager.swiped);
        s.Runner.Log.AssertNoErrors();
    }
}
