namespace App.Vehicles;

/// <summary>A vehicle whose AI rider can follow the hero.</summary>
public interface IFollowingVehicle
{
    bool FollowingPlayer { get; }

    void SetFollowingPlayer(bool followingPlayer);
}

/// <summary>The visual parts of a vehicle (its wheel meshes) that follow the physics only near the camera.</summary>
public interface IVehicleAnimator
{
    void Animate(float deltaTime);

    bool Animated();

    void SetAnimated(bool animated);
}
