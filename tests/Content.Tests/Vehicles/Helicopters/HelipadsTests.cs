/*
 * Pairs the helicopters parked in the shared city with the layout's helipads by horizontal
 * position, then checks each one's type, paint and clearance. A pad's index also selects its
 * livery, so the order of the pads decides which paint is expected where.
 */
using System.Numerics;
using App.Vehicles;
using Content.Tests.City;
using Content.Vehicles.Helicopters;
using Engine;

namespace Content.Tests.Vehicles.Helicopters;

/// <summary>The three helicopters the shipped city parks on its helipads.</summary>
[Collection(CityCollection.Name)]
public class HelipadsTests(CityFixture city)
{
    [Fact]
    public void One_helicopter_stands_on_each_helipad_in_its_livery_and_clear_of_the_city()
    {
        var group = city.World.Find("City")!.Transform.Find("Vehicles")!.Find("Helicopters")!;
        var helis = Enumerable.Range(0, group.ChildCount).Select(group.GetChild).ToList();
        var pads = city.Layout.Sites.Helipads;
        Assert.Equal(3, helis.Count);
        Assert.Equal(3, pads.Count);
        var paints = new HashSet<Color>();
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            // Single fails both when a pad is empty and when two helicopters stand within 5 cm of
            // its centre.
            var heli = helis.Single(h => Vector2.Distance(new(h.Position.X, h.Position.Z), new(pad.Center.X, pad.Center.Z)) < 0.05f);
            Assert.Equal(VehicleType.Helicopter, heli.GetComponent<VehicleComponents>()!.type);
            var renderer = heli.Find(HelicopterTemplateBuilder.ModelName)!.GetComponent<MeshRenderer>()!;
            Assert.Contains(renderer.SharedMaterials, m => m.Color == HelipadsContributor.LiveryOf(i).Paint);
            paints.Add(HelipadsContributor.LiveryOf(i).Paint);

            // Nothing of the city's statics within the helicopter's colliders.
            foreach (var c in heli.GameObject.GetComponentsInChildren<BoxCollider>().Where(c => !c.IsTrigger && c.Enabled && c.GameObject.ActiveInHierarchy))
            {
                var bounds = c.Bounds;
                // The bounds are aligned to the world's axes, hence the identity rotation. Each
                // half extent loses 2 cm, so resting on the pad is not an overlap.
                var hits = city.World.Physics().OverlapBox(bounds.Center, (bounds.Size / 2f) - new Vector3(0.02f), Quaternion.Identity);
                // A collider without a rigidbody is static; those on the helicopter's own body are
                // passed over.
                Assert.DoesNotContain(hits, h => h.AttachedRigidbody is null);
            }
        }
        // The set drops repeats, so three entries prove that the liveries differ.
        Assert.Equal(3, paints.Count);
    }
}
