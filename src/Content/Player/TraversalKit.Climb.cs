using System.Numerics;
using App;
using Layers = App.Layers;
using App.Player;
using App.Player.Climbing;
using Engine;

namespace Content.Player;

public static partial class TraversalKit
{
    public const string ClimbFrontPivotName = "ClimbFrontPivot";
    public const string ClimbBackPivotName = "ClimbBackPivot";
    public const string ClimbStandUpPivotName = "ClimbStandUpPivot";
    public const string ClimbRaysName = "ClimbRays";
    public const string HeadRayName = "HeadRay";
    public const string TopRayName = "TopRay";
    public const string BottomRayName = "BottomRay";
    public const string TopEdgeRayName = "TopEdgeRay";

    /// <summary>Over an outer edge the body turns about its grip at the wall.</summary>
    public static readonly Vector3 ClimbFrontPivot = new(0f, 1.2f, 0.3f);

    /// <summary>Into an inner corner the body turns about its middle.</summary>
    public static readonly Vector3 ClimbBackPivot = new(0f, 0.9f, 0f);

    /// <summary>Standing up from lying over a roof edge puts the feet well in from it.</summary>
    public static readonly Vector3 ClimbStandUpPivot = new(0f, 0.7f, -0.4f);

    // Just under the top of the shrunk capsule (1.69 m), never inside a ceiling it presses against: head first down a wall, or under a ledge, the ray meets the floor or the
    // ledge before the capsule does, so the flip comes before the body is stopped against it.
    public static readonly Vector3 HeadRayPosition = new(0f, 1.65f, 0.1f);
    public static readonly Vector3 TopRayPosition = new(0f, 1.25f, 0.1f);
    public static readonly Vector3 BottomRayPosition = new(0f, 0.45f, 0.1f);

    /// <summary>Inside the wall mid-climb (a ray never reports the collider it starts in); over the roof once the head passes its line.</summary>
    public static readonly Vector3 TopEdgeRayPosition = new(0f, 1.9f, 0.35f);

    public const float HeadRayPitch = 30f;
    public const float ClimbRayDistance = 1f;

    /// <summary>Walls, people, vehicles and the ground; never the hero's own layer.</summary>
    public const int ClimbRayMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Enemy) | (1 << Layers.Climbable)
        | (1 << Layers.Ground);

    /// <summary>The press that closes a 0.8 m gap to the wall within half a second on the 70 kg hero.</summary>
    public const float ClimbForwardForce = 7000f;

    public const float ClimbRotationSpeed = 240f;

    static partial void AddClimb(GameObject root)
    {
        var world = root.World;
        // The combat kit already put the climb on the hero with the body centre the camera follows.
        var climb = root.GetComponent<ClimbController>() ?? root.AddComponent<ClimbController>();
        var center = climb.bodyCenter ?? root.Transform.Find(Combat.CombatKit.BodyCenterName);

        climb.moveSpeed = 1f;
        climb.forwardForce = ClimbForwardForce;
        climb.rotationSpeed = ClimbRotationSpeed;
        climb.bodyCenter = center;
        climb.frontRotationPoint = Child(world, root.Transform, ClimbFrontPivotName, ClimbFrontPivot, Quaternion.Identity);
        climb.backRotationPoint = Child(world, root.Transform, ClimbBackPivotName, ClimbBackPivot, Quaternion.Identity);
        climb.standUpRotationPoint = Child(world, root.Transform, ClimbStandUpPivotName, ClimbStandUpPivot, Quaternion.Identity);
        climb.colliderShrinkSpeed = 1f;
        climb.colliderFlipGrowSpeed = 1f;
        climb.colliderStandUpSpeed = 1f;
        climb.colliderCommonGrowSpeed = 1f;

        var rays = world.CreateObject(ClimbRaysName, root.Transform);
        var raycasts = rays.AddComponent<ClimbRaycasts>();
        raycasts.fullMask = ClimbRayMask;
        raycasts.distance = ClimbRayDistance;
        raycasts.headRaycast = Ray(world, rays.Transform, HeadRayName, HeadRayPosition, Mathx.Euler(-HeadRayPitch, 0f, 0f));
        raycasts.topRaycast = Ray(world, rays.Transform, TopRayName, TopRayPosition, Quaternion.Identity);
        raycasts.bottomRaycast = Ray(world, rays.Transform, BottomRayName, BottomRayPosition, Quaternion.Identity);
        raycasts.topEdgeRaycast = Ray(world, rays.Transform, TopEdgeRayName, TopEdgeRayPosition, Mathx.Euler(90f, 0f, 0f));
    }

    private static ClimbRaycast Ray(World world, Transform parent, string name, Vector3 position, Quaternion rotation) =>
        new(Child(world, parent, name, position, rotation)) { delay = 0f };

    private static Transform Child(World world, Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return go.Transform;
    }
}
