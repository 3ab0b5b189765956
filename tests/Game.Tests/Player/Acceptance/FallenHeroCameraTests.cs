/*
 * Throws the hero into the ragdoll toward or away from the orbit camera and records, over 90
 * frames, how near the camera came to the pivot half a metre above its anchor. The least distance
 * is judged only after the fall itself is proved.
 */
using System.Numerics;
using App.Camera;
using App.Player;

namespace Game.Tests;

/// <summary>The orbit camera while the hero lies in the ragdoll: his own limbs never pull it in.</summary>
public class FallenHeroCameraTests
{
    [Theory]
    [InlineData("toward the camera", -4f)]
    [InlineData("away from the camera", 4f)]
    public void A_hero_falling_stays_seen_from_the_full_distance(string name, float speedZ)
    {
        using var f = HeroFixture.Create();
        f.Step(10);
        var ragdoll = f.HeroComponent<RagdollHelper>();
        var anchor = f.Camera.GetComponent<RigCamera>()!.anchor!;
        f.Run(() =>
        {
            ragdoll.Ragdolled = true;
            ragdoll.SetRagdollVelocity(new Vector3(0f, 1f, speedZ));
        });
        float closest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            var pivot = anchor.Transform.Position + new Vector3(0f, 0.5f, 0f);
            closest = MathF.Min(closest, Vector3.Distance(f.RigObject.Transform.Position, pivot));
        }
        // Without these two checks a hero who stayed on his feet would pass the distance check
        // untested.
        Assert.True(ragdoll.Ragdolled, name);
        Assert.True(ragdoll.pelvis!.Position.Y < 0.3f, $"{name}: the hero never reached the ground");
        Assert.True(closest > 3.9f, $"{name}: the camera came within {closest:0.00} m of the pivot");
    }
}
