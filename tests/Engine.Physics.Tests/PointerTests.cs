/*
 * Clicks through an empty interface and checks that the press and the release reach the Probe on
 * the collider under the pointer and no other. It runs on a bare HeadlessRunner, with input set by
 * hand between steps.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class PointerTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnPointerDown(PointerEvent e) => Events.Add("Down");
        protected override void OnPointerUp(PointerEvent e) => Events.Add("Up");
    }

    [Fact]
    public void A_press_that_misses_the_interface_reaches_the_physics_collider_under_it()
    {
        using var runner = new HeadlessRunner();
        // The pointer router lives in the UI system, which every game scene has through its canvases.
        _ = UiSystem.Of(runner.World);
        runner.Start(b =>
        {
            var cam = b.CreateObject("Camera").AddComponent<Camera>();
            cam.GameObject.Tag = Tags.MainCamera;
        });
        var target = runner.World.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 20f);
        target.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 1f));
        var probe = target.AddComponent<Probe>();
        var elsewhere = runner.World.CreateObject("Elsewhere");
        // At 50 m aside and 20 m ahead it lies about 68° off the view's axis, well away from the
        // pointer.
        elsewhere.Transform.Position = new Vector3(50f, 0f, 20f);
        elsewhere.AddComponent<BoxCollider>();
        var missed = elsewhere.AddComponent<Probe>();
        // One step before any input lets the new objects take their place in the world.
        runner.Step();

        runner.Input.SetMousePosition(new Vector2(640f, 360f));
        runner.Input.Press(KeyCode.Mouse0);
        // Press and release each get a step of their own, so both changes are seen, and in that
        // order.
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();

        Assert.Equal(new[] { "Down", "Up" }, probe.Events);
        Assert.Empty(missed.Events);
    }
}
