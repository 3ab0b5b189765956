/*
 * Keeps the settings of six ray objects together and casts nothing itself: on waking it copies one
 * mask and three lengths into them, while their delay is set separately, on a caller's request.
 */
using App.Player.Climbing;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>The target driver's six cached rays: five ahead, one back.</summary>
public sealed class CarNavigationRaycasts : Behaviour
{
    /// <summary>
    /// Read only in Awake, like the three lengths below, so a later change here does not reach the
    /// rays.
    /// </summary>
    public int fullMask;
    public float distance = 5f;
    public float middleRayDistance = 8f;
    public float backRayDistance = 3f;

    public ClimbRaycast frontMiddle = new();
    public ClimbRaycast frontLeft0 = new();
    public ClimbRaycast frontLeft1 = new();
    public ClimbRaycast frontRight0 = new();
    public ClimbRaycast frontRight1 = new();
    public ClimbRaycast backMiddle = new();

    protected override void Awake()
    {
        foreach (var ray in All()) ray.mask = fullMask;
        frontMiddle.distance = middleRayDistance;
        frontLeft0.distance = distance;
        frontLeft1.distance = distance;
        frontRight0.distance = distance;
        frontRight1.distance = distance;
        backMiddle.distance = backRayDistance;
    }

    /// <summary>
    /// Awake leaves the delays alone, so a value set before it survives.
    /// </summary>
    public void SetDelay(float delay)
    {
        frontMiddle.delay = delay;
        frontLeft0.delay = delay;
        frontLeft1.delay = delay;
        frontRight0.delay = delay;
        frontRight1.delay = delay;
        backMiddle.delay = delay;
    }

    /// <summary>
    /// A ray added to the class must be yielded here too, or Awake gives it no mask.
    /// </summary>
    public IEnumerable<ClimbRaycast> All()
    {
        yield return frontMiddle;
        yield return frontLeft0;
        yield return frontLeft1;
        yield return frontRight0;
        yield return frontRight1;
        yield return backMiddle;
    }
}
