using System.Numerics;
using Engine;

namespace App.Player;

/// <summary>A module of the hero that takes over what he does while it runs.</summary>
public interface ICharacterModule
{
    void Run();

    bool Running();

    /// <summary>Ends the module; nothing when it is not running.</summary>
    void Stop();
}

/// <summary>The hand-to-hand fight as the controller drives it.</summary>
public interface IFightModule : ICharacterModule
{
    void Control(bool attackPressed, bool attackPressedDown, bool isMagic);

    bool NeedStrafeWalk();

    void UpdateStrafe(Vector3 cameraForward, float horizontal, float vertical);
}

/// <summary>The gun as the controller drives it.</summary>
public interface IGunModule : ICharacterModule
{
    void Control(bool attackPressed, bool attackDownPressed);
}

/// <summary>The grenade throw as the controller drives it; <see cref="ICharacterModule.Running"/> is "the throw is active".</summary>
public interface IGrenadeModule : ICharacterModule
{
    bool Runnable();

    void HideActiveGrenadeMesh();

    /// <summary>Ends the throw at once, without letting a grenade go.</summary>
    void EndThrow();
}

/// <summary>The glide as the controller drives it.</summary>
public interface IGlideModule : ICharacterModule
{
    bool Runnable();

    void Control(Vector3 direction);
}

/// <summary>A vehicle driver as the controller drives it.</summary>
public interface IVehicleDriverModule
{
    event Action? BeforeRun;

    void Run(bool onlyThrowOutDriver, bool useTargetTrigger, bool isPassenger);

    bool Running();

    /// <summary>Asks the human to get out; nothing when he is not in the vehicle.</summary>
    void Stop();
}

/// <summary>The climb as the controller drives it.</summary>
public interface IClimbModule : ICharacterModule
{
    bool Runnable();

    bool HittingWall();

    void FastStop();

    /// <summary>Starts the climb on the wall at <paramref name="hit"/>, whatever the usual start conditions say.</summary>
    void RunForced(RayHit hit);

    void Control(float horizontal, float vertical);
}

/// <summary>The rope as the controller drives it.</summary>
public interface IRopeModule : ICharacterModule
{
    bool TryFindTargetPosition(out RayHit hit);

    /// <summary>Shoots the rope at <paramref name="hit"/>.</summary>
    void Run(RayHit hit);

    /// <summary>One frame of the rope; the result names the wall the climb may take over when the pull ends.</summary>
    RopeResult Control(bool ropeDown, bool climbEnabled);
}

/// <summary>The flight as the controller drives it.</summary>
public interface IFlyModule : ICharacterModule
{
    bool Runnable();

    void Control(bool flyDown, bool upHeld, bool downHeld, float horizontal, float vertical);
}

/// <summary>What one frame of the rope reports back: whether the pull ended at a wall, and that wall.</summary>
public readonly struct RopeResult
{
    public readonly bool targetReached;
    public readonly RayHit hit;

    public RopeResult(bool targetReached, RayHit hit)
    {
        this.targetReached = targetReached;
        this.hit = hit;
    }
}
