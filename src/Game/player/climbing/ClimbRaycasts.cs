using Engine;

namespace App.Player.Climbing;

/// <summary>The climb's four cached rays, all looking toward the wall in front of the body.</summary>
public sealed class ClimbRaycasts : Behaviour
{
    public int fullMask;
    public float distance = 1f;

    public ClimbRaycast headRaycast = new();
    public ClimbRaycast topRaycast = new();
    public ClimbRaycast bottomRaycast = new();
    public ClimbRaycast topEdgeRaycast = new();

    protected override void Awake()
    {
        foreach (var ray in All())
        {
            ray.mask = fullMask;
            ray.distance = distance;
        }
    }

    public IEnumerable<ClimbRaycast> All()
    {
        yield return headRaycast;
        yield return topRaycast;
        yield return bottomRaycast;
        yield return topEdgeRaycast;
    }
}
