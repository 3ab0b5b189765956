using System.Numerics;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Vehicles.Helicopter.AI;
using Content.City;
using Content.Foundation;
using Engine;
using Engine.Paths;

namespace Content.Army;

/// <summary>The hero's marker and, on each air circuit's marker, its path and its attack helicopter.</summary>
internal sealed class AttackHelicoptersContributor : ICityContributor
{
    public string Name => "AttackHelicopters";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var marker = AirCircuits.VirtualPlayer(b);
        foreach (var site in context.Sites.Lists.AirCircuits)
        {
            if (!context.Sites.Claim(site.Id, Name)) continue;
            if (context.ObjectFor(site.Id) is not { } circuit) continue;
            AirCircuits.Build(b, circuit, site.ControlPoints, marker);
        }
    }
}

/// <summary>How an air circuit is put together, for the city, the tool scene and the tests alike.</summary>
public static class AirCircuits
{
    /// <summary>The helicopter's nose turns this far from the path towards the centre (the points run clockwise seen from above).</summary>
    public const float YawOffset = 70f;

    /// <summary>"Services/VirtualPlayer".</summary>
    public static Transform VirtualPlayer(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var services = SceneSearch.Root(b, "Services");
        return b.CreateObject("VirtualPlayer", services.Transform).AddComponent<VirtualPlayer>().Transform;
    }

    /// <summary>
    /// On <paramref name="circuit"/> (the circuit's centre at its altitude): a <see cref="SplineCircuit"/>, the inactive
    /// closed path "Path" through <paramref name="controlPoints"/> (world points) and an inactive attack helicopter at
    /// the path's start that follows it, its turret aiming at <paramref name="marker"/>.
    /// </summary>
    public static SplineCircuit Build(SceneBuilder b, GameObject circuit, IReadOnlyList<Vector3> controlPoints, Transform marker)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(circuit);
        ArgumentNullException.ThrowIfNull(controlPoints);
        var world = b.World;
        var pathObject = b.CreateObject("Path", circuit.Transform);
        var path = pathObject.AddComponent<SplinePath>();
        path.Closed = true;
        foreach (var point in controlPoints) path.Points.Add(circuit.Transform.InverseTransformPoint(point));
        pathObject.SetActive(false);
        GameObject? helicopter = null;
        if (world.Templates.Get(AttackHelicopterTemplate.Name) is { } template)
        {
            // Its effects draw their particle seeds from the world's generator: made without moving its sequence on,
            // the helicopters leave the people's and the traffic's draws in the city as they were.
            var stream = world.Random.State;
            helicopter = world.Instantiate(template, controlPoints.Count > 0 ? controlPoints[0] : circuit.Transform.Position, Quaternion.Identity, circuit.Transform, active: false);
            world.Random.State = stream;
        }
        else world.Log.Error("The template '{0}' is not registered; the circuit '{1}' has no helicopter.", AttackHelicopterTemplate.Name, circuit.GetFullPath());
        if (helicopter is not null)
        {
            var follower = helicopter.GetComponent<SplineFollower>()!;
            follower.Path = path;
            follower.Distance = 0f;
            follower.YawOffset = YawOffset;
            // Posed as the follower will pose it, so the first frame shows it where it flies.
            if (path.Evaluate(0f, out var start, out var tangent))
            {
                var flat = new Vector3(tangent.X, 0f, tangent.Z);
                helicopter.Transform.Position = start;
                if (flat.LengthSquared() > 1e-8f)
                    helicopter.Transform.Rotation = Mathx.AngleAxis(YawOffset, Vector3.UnitY) * Mathx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            }
            if (helicopter.GetComponentInChildren<HelicopterAim>(includeInactive: true) is { } aim) aim.virtualPlayerTransform = marker;
        }
        return circuit.AddComponent<SplineCircuit>(c =>
        {
            c.spline = pathObject;
            c.vehicle = helicopter;
        });
    }
}
