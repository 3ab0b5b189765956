/*
 * Checks the rule that turns a vehicle's tag and speed into a fall, its damage and the share of
 * the vehicle's speed given to the body. EvaluateVehicleHit works from its arguments alone, so no
 * world is needed.
 */
using App;
using App.Player;

namespace Game.Tests.Player.Ragdoll;

public class VehicleHitRuleTests
{
    /// <summary>
    /// Cars need more than 20 km/h; damage is then 40 below 45, 60 from 45 and 100 from 65, with a
    /// mix of 0.8. The lighter kinds share the 20 km/h limit but give 15 and 0.5. Being down
    /// overrides a crashable glide, and a crashable glide overrides the speed limit.
    /// </summary>
    [Theory]
    [InlineData(Tags.Vehicle, 20f, false, false, false, 0f, 0f)]
    [InlineData(Tags.Vehicle, 20.5f, false, false, true, 40f, 0.8f)]
    [InlineData(Tags.Vehicle, 44.9f, false, false, true, 40f, 0.8f)]
    [InlineData(Tags.Vehicle, 45f, false, false, true, 60f, 0.8f)]
    [InlineData(Tags.Vehicle, 64.9f, false, false, true, 60f, 0.8f)]
    [InlineData(Tags.Vehicle, 65f, false, false, true, 100f, 0.8f)]
    [InlineData(Tags.Vehicle, 200f, false, false, true, 100f, 0.8f)]
    [InlineData(Tags.Bicycle, 30f, false, false, true, 15f, 0.5f)]
    [InlineData(Tags.Gyroboard, 30f, false, false, true, 15f, 0.5f)]
    [InlineData(Tags.Skateboard, 30f, false, false, true, 15f, 0.5f)]
    [InlineData(Tags.Skateboard, 20f, false, false, false, 0f, 0f)]
    // A crashable glide throws the hero at any speed, even against a parked car.
    [InlineData(Tags.Vehicle, 0f, true, false, true, 40f, 0.8f)]
    [InlineData(Tags.Bicycle, 5f, true, false, true, 15f, 0.5f)]
    // Already down or getting up: no second fall.
    [InlineData(Tags.Vehicle, 100f, false, true, false, 0f, 0f)]
    [InlineData(Tags.Vehicle, 100f, true, true, false, 0f, 0f)]
    // Only the four vehicle kinds knock a human down.
    [InlineData(Tags.VehicleCollider, 100f, false, false, false, 0f, 0f)]
    [InlineData(Tags.Untagged, 100f, false, false, false, 0f, 0f)]
    [InlineData(null, 100f, false, false, false, 0f, 0f)]
    public void A_hit_by(string? tag, float kmh, bool glideCrashable, bool down, bool falls, float damage, float mix)
    {
        var outcome = RagdollInteractor.EvaluateVehicleHit(tag, kmh, glideCrashable, down);
        Assert.Equal(new VehicleHitOutcome(falls, damage, mix), outcome);
    }
}
