/*
 * Runs the orbit camera on the hero and camera templates and checks the distance during a long
 * run, the turn for a mouse move, and the anchor's jump to the pelvis in a fall. The helpers find
 * the RigCamera and the pivot half a metre above its anchor.
 */
using System.Numerics;
using App.Camera;
using App.Player;
using Content.Player;
using Engine;

namespace Game.Tests.Player.Cameras;

/// <summary>The orbit camera on the hero template and the main camera template, on the plain.</summary>
public class HeroCameraTests
{
    private static RigCamera RigCamera(HeroFixture f) => f.Camera.GetComponent<RigCamera>()!;

    private static Vector3 Pivot(HeroFixture f) => RigCamera(f).anchor!.Transform.Position + new Vector3(0f, 0.5f, 0f);

    [Fact]
    public void Running_away_from_the_camera_keeps_it_four_metres_behind_his_shoulder_with_him_left_of_the_centre()
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        f.Press(KeyCode.W);
        float worst = 0f;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Step();
            var shoulder = Pivot(f) + f.Rig.CurrentShoulderOffset;
            // The 4 m are measured from the shoulder, since the offset shifts the centre of the
            // orbit away from the pivot; the worst frame decides.
            worst = Math.Max(worst, MathF.Abs(Vector3.Distance(f.RigObject.Transform.Position, shoulder) - 4f));
        }
        Assert.True(f.Hero.Transform.Position.Z > 20f, $"hero at {f.Hero.Transform.Position}");
        Assert.True(worst <= 0.1f, $"the camera strayed {worst} m from its distance");
        var behind = f.Hero.Transform.Position - f.Camera.Transform.Position;
        Assert.True(behind.Z > 3.5f, $"camera offset {behind}");
        // The negative sign puts him left of the centre; the last argument compares to one decimal
        // place.
        Assert.Equal(-MainCameraTemplate.ShoulderOffset.X, Vector3.Dot(behind, f.Camera.Transform.Right), 1);
    }

    [Fact]
    public void The_mouse_turns_the_view_during_play()
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        float before = f.RigObject.Transform.EulerAngles.Y;
        f.MoveMouse(new Vector2(100f, 0f));
        f.Step(2);
        // DeltaAngle takes the short way round, so a turn from 350° to 20° counts as 30°.
        float turned = Mathx.DeltaAngle(before, f.RigObject.Transform.EulerAngles.Y);
        Assert.InRange(turned, 29f, 32f);
    }

    [Fact]
    public void A_fall_into_the_ragdoll_puts_the_anchor_on_the_pelvis_at_once()
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        var ragdoll = f.Hero.GetComponent<RagdollHelper>()!;
        f.Run(() => ragdoll.Ragdolled = true);
        f.Step();
        var anchor = RigCamera(f).anchor!;
        Assert.Same(ragdoll.pelvis, anchor.Target);
        Assert.True(Vector3.Distance(ragdoll.pelvis!.Position, anchor.Transform.Position) < 1e-3f);
        f.StepSeconds(1.0);
        // A second later the anchor must still be on the pelvis, without lag.
        Assert.True(Vector3.Distance(ragdoll.pelvis.Position, anchor.Transform.Position) < 1e-3f);
    }
}
