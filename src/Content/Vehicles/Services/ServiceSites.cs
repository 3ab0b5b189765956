/*
 * Builds the city's dumpsters and landfill zones on marker objects that already stand at each
 * site's pose. The contributor walks the layout's sites, looks up each marker by site id and hands
 * both to the matching rig; a site without a marker is logged and skipped. The dumpster rig makes
 * an intact object and a hidden wreck in the same place, gives the parts to ContainerParameters
 * and the two states to DumpsterController. The landfill rig turns the marker itself into the
 * trigger and hangs the visible mark below it.
 */
using System.Numerics;
using App.Vehicles.Car.GarbageTruck;
using Content.City;
using Content.Effects;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;
using static Content.TemplateParts;

namespace Content.Vehicles.Services;

/// <summary>A dumpster of the layout on its site's marker: the fresh dumpster with its sensors and approach point, and its wreck.</summary>
public static class DumpsterRig
{
    /// <summary>
    /// Metres on X, Y and Z. Both solid colliders use it whole, but the meshes take their height
    /// from literals (body 1.2, lids centred at 1.25), so a new Y changes the colliders alone.
    /// </summary>
    public static readonly Vector3 Size = new(1.2f, 1.4f, 2f);

    public const string DetectorName = "TruckDetector";

    /// <summary>Builds the rig under <paramref name="marker"/>, which stands at the dumpster's pose.</summary>
    public static DumpsterController Build(GameObject marker, DumpsterSite site)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(site);
        var world = marker.World;
        var green = new Material("DumpsterGreen", new Color(0.12f, 0.38f, 0.2f));
        var lid = new Material("DumpsterLid", new Color(0.08f, 0.1f, 0.09f));
        var burnt = new Material("DumpsterBurnt", new Color(0.08f, 0.07f, 0.06f));

        var fresh = Child(marker, GarbageSettings.ReallyDumpsterName, Vector3.Zero);
        fresh.Tag = Tags.Dumpster;
        var box = fresh.AddComponent<BoxCollider>(c =>
        {
            c.Size = Size;
            c.Center = new Vector3(0f, Size.Y / 2f, 0f);
        });
        Mesh(fresh, "Body", new Vector3(0f, 0.6f, 0f), new Vector3(Size.X, 1.2f, Size.Z), green);
        // Each lid is 1 long, so centres at -0.5 and 0.5 cover -1 to 0 and 0 to 1 on z and the two
        // meet in the middle.
        var leftDoor = Mesh(fresh, "LeftLid", new Vector3(0f, 1.25f, -0.5f), new Vector3(Size.X + 0.05f, 0.08f, 1f), lid);
        var rightDoor = Mesh(fresh, "RightLid", new Vector3(0f, 1.25f, 0.5f), new Vector3(Size.X + 0.05f, 0.08f, 1f), lid);
        var glow = new Material("DumpsterHighlight", new Color(0.3f, 1f, 0.35f)) { EmissionColor = new Color(0.2f, 0.9f, 0.25f), Shader = Material.UnlitShader };
        // The lines' inner faces lie at 0.61, just outside the body's side at 0.6, so the glow is
        // not buried in it.
        var leftLine = Mesh(fresh, "LeftPulsingLine", new Vector3(-0.62f, 0.7f, 0f), new Vector3(0.02f, 1.3f, Size.Z + 0.04f), glow);
        var rightLine = Mesh(fresh, "RightPulsingLine", new Vector3(0.62f, 0.7f, 0f), new Vector3(0.02f, 1.3f, Size.Z + 0.04f), glow);
        leftLine.SetActive(false);
        rightLine.SetActive(false);

        // The fork pockets' side, towards the road the truck comes from (the dumpster's local −X faces the kerb lane).
        var contact = Child(fresh, GarbageSettings.ContactColliderName, new Vector3(-0.7f, 0.9f, 0f));
        contact.Tag = Tags.Dumpster;
        // Spans -0.85 to -0.55 on x, so it reaches 0.25 out of the body, and 0.6 to 1.2 in height,
        // which takes in the truck's lowered fork at 1.0 on level ground.
        contact.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.3f, 0.6f, 1.6f);
            c.IsTrigger = true;
        });
        // Spans -7.5 to -0.5 on x, so it covers the approach to the fork side far beyond the
        // contact trigger.
        var detector = Child(fresh, DetectorName, new Vector3(-4f, 1f, 0f));
        detector.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(7f, 2f, 4f);
            c.IsTrigger = true;
        });
        detector.AddComponent<GarbageTruckDetectionController>();

        var aiPoint = Child(fresh, GarbageSettings.AiPointName, Vector3.Zero);
        aiPoint.Tag = Tags.Dumpster;
        // The site gives world positions, so they are set through Position and not as local
        // offsets. The point is moved before its children are placed; moved afterwards, it would
        // carry them along.
        aiPoint.Transform.Position = site.ApproachPoint;
        var finish = Child(aiPoint, "Finish", Vector3.Zero);
        finish.Transform.SetPositionAndRotation(site.Finish.Position, site.Finish.Rotation);
        var back = Child(aiPoint, "VirtualBack", Vector3.Zero);
        back.Transform.Position = site.VirtualBack;
        var left = Child(aiPoint, "VirtualLeft", Vector3.Zero);
        left.Transform.Position = site.VirtualLeft;
        var right = Child(aiPoint, "VirtualRight", Vector3.Zero);
        right.Transform.Position = site.VirtualRight;
        var point = aiPoint.AddComponent<AIPointController>(p =>
        {
            p.finish = finish.Transform;
            p.virtualBack = back.Transform;
            p.virtualLeft = left.Transform;
            p.virtualRight = right.Transform;
        });

        // Off twice: the object is inactive and the particles do not play on waking, so activating
        // the object does not by itself start the smoke.
        var stinkObject = Child(fresh, "Stink", new Vector3(0f, 1.4f, 0f));
        var stink = EffectPresets.Smoke(stinkObject);
        stink.PlayOnAwake = false;
        stinkObject.SetActive(false);
        var drain = EffectPresets.Dust(Child(fresh, "Drain", new Vector3(0f, 1.4f, 0f)));
        drain.PlayOnAwake = false;
        var audio = fresh.AddComponent<AudioSource>(a =>
        {
            a.Clip = Sounds.SoundLibrary.Get("dumpster_tip");
            a.SpatialBlend = 1f;
            a.MinDistance = 4f;
            a.MaxDistance = 50f;
        });
        var animator = fresh.AddComponent<Engine.Animation.Animator>(a =>
        {
            a.Controller = DumpsterAnimatorController.Shared;
            a.Enabled = false;
        });
        // Comes after the parts because it collects references to them.
        fresh.AddComponent<ContainerParameters>(c =>
        {
            c.animator = animator;
            c.MainCollider = box;
            c.myCollider = box;
            c.garbageTruckDetector = detector;
            c.contactCollider = contact;
            c.effects.Add(drain);
            c.stinkEffect = stink;
            c.leftDoor = leftDoor;
            c.rightDoor = rightDoor;
            c.leftPulsingLine = leftLine;
            c.rightPulsingLine = rightLine;
            c.audioSource = audio;
            c.aiPointController = point;
        });
        OnLayer(fresh.Transform, Layers.Default);
        contact.Layer = Layers.Default;
        // Set after OnLayer, which would otherwise put the detector on the default layer, where
        // this 7 m trigger could catch rays meant for solid things.
        detector.Layer = Layers.IgnoreRaycast;

        // Shares the fresh dumpster's place, so it starts inactive; with both active their
        // colliders would overlap.
        var wreck = Child(marker, "Wreck", Vector3.Zero);
        Mesh(wreck, "Body", new Vector3(0f, 0.6f, 0f), new Vector3(Size.X, 1.2f, Size.Z), burnt);
        wreck.AddComponent<BoxCollider>(c =>
        {
            c.Size = Size;
            c.Center = new Vector3(0f, Size.Y / 2f, 0f);
        });
        wreck.AddComponent<Rigidbody>(r => r.Mass = GarbageSettings.LiftingDumpsterMass);
        wreck.SetActive(false);
        _ = world;
        // Sits on the marker and not on either state, so switching a state off leaves the
        // controller running.
        return marker.AddComponent<DumpsterController>(d =>
        {
            d.FreshDumpster = fresh;
            d.Wreck = wreck;
        });
    }

    /// <summary>
    /// The size goes into the box mesh and not into the transform's scale, so anything hung below
    /// the part keeps its own size.
    /// </summary>
    private static GameObject Mesh(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = Child(parent, name, position);
        go.AddComponent<MeshFilter>().SharedMesh = Engine.Mesh.Box(size);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.DrawDistance = CarTemplateBuilder.BodyDrawDistance;
        });
        return go;
    }
}

/// <summary>A landfill's tipping zone on its site's marker: the sphere trigger and the yellow circle and beam that mark it.</summary>
public static class LandfillRig
{
    public static LandfillController Build(GameObject marker, LandfillSite site)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(site);
        marker.Tag = Tags.Dump;
        marker.Layer = Layers.IgnoreRaycast;
        // The zone's radius comes from the site, while the circle drawn below has a fixed radius
        // of 6; a new TriggerRadius does not change the mark.
        var sphere = marker.AddComponent<SphereCollider>(c =>
        {
            c.Radius = site.TriggerRadius;
            c.IsTrigger = true;
        });
        var yellow = new Material("LandfillMark", new Color(1f, 0.85f, 0.1f, 0.6f)) { Shader = Material.UnlitShader, ReceiveFog = false };
        // An object of its own, so the mark can be hidden while the marker's trigger goes on
        // working.
        var effect = Child(marker, "Effect", Vector3.Zero);
        var circle = Child(effect, "Circle", new Vector3(0f, 0.05f, 0f));
        circle.AddComponent<MeshFilter>().SharedMesh = Engine.Mesh.Cylinder(6f, 0.05f, 32);
        circle.AddComponent<MeshRenderer>(r => r.SharedMaterial = yellow);
        // Centred 10 up with a height of 20, so the beam runs from the marker's level to 20 m.
        var beam = Child(effect, "Beam", new Vector3(0f, 10f, 0f));
        beam.AddComponent<MeshFilter>().SharedMesh = Engine.Mesh.Cylinder(0.6f, 20f, 12);
        beam.AddComponent<MeshRenderer>(r => r.SharedMaterial = yellow);
        OnLayer(effect.Transform, Layers.IgnoreRaycast);
        return marker.AddComponent<LandfillController>(l =>
        {
            l.Effect = effect;
            l.sphereCollider = sphere;
        });
    }
}

/// <summary>The city's dumpsters and landfills on their markers.</summary>
internal sealed class ServiceSitesContributor : ICityContributor
{
    public const string ContributorName = "ServiceSites";

    public string Name => ContributorName;

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var sites = context.Layout.Sites;
        foreach (var site in sites.Dumpsters)
        {
            if (context.ObjectFor(site.Id) is { } marker) DumpsterRig.Build(marker, site);
            else context.Log.Error("Dumpster site {0} has no marker; it has no dumpster.", site.Id);
        }
        foreach (var site in sites.Landfills)
        {
            if (context.ObjectFor(site.Id) is { } marker) LandfillRig.Build(marker, site);
            else context.Log.Error("Landfill site {0} has no marker; it takes no load.", site.Id);
        }
    }
}
