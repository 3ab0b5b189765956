using System.Numerics;
using Engine;

namespace App.Player.Definition;

/// <summary>Where the hands go on one gun: an optional left-hand offset and an optional right-hand target pose.</summary>
public record struct GunIKMapping
{
    public GunType gunType;
    public bool useLeftHandIKOffset;
    public Vector3 leftHandOffset;
    public bool useRightHandIK;
    public Vector3 rightHandIKLocalPosition;
    public Quaternion rightHandIKLocalRotation;

    /// <summary>A record for <paramref name="gunType"/> whose right hand goes to the target's local pose, when there is a target.</summary>
    public GunIKMapping(GunType gunType, Transform? rightHandIKTarget)
    {
        this.gunType = gunType;
        useLeftHandIKOffset = false;
        leftHandOffset = Vector3.Zero;
        if (rightHandIKTarget is not null)
        {
            useRightHandIK = true;
            rightHandIKLocalPosition = rightHandIKTarget.LocalPosition;
            rightHandIKLocalRotation = rightHandIKTarget.LocalRotation;
        }
        else
        {
            useRightHandIK = false;
            rightHandIKLocalPosition = Vector3.Zero;
            rightHandIKLocalRotation = Quaternion.Identity;
        }
    }
}
