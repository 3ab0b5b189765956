using App.Vehicles.Car.Firetruck;

namespace Game.Tests.Services;

/// <summary>The fire job's pay and time, which grow with the burning car's distance.</summary>
public sealed class FireJobNumbersTests
{
    [Theory]
    [InlineData(200f, 32, 90f)]
    [InlineData(201f, 33, 90f)]
    [InlineData(350f, 56, 120f)]
    public void The_reward_and_the_time_follow_the_distance(float distance, int reward, float seconds)
    {
        Assert.Equal(reward, FiretruckDispatching.Reward(distance));
        Assert.Equal(seconds, FiretruckDispatching.TimeLimit(distance));
    }
}
