/*
 * Checks that the vehicle templates of both sets in the city world carry the parts that AI traffic
 * needs. The test gathers the templates from the lists of each kind, compares their names with the
 * car and motorbike models, then instantiates them one at a time under an inactive holder and
 * inspects the copy. The world belongs to the shared CityFixture, so each holder is destroyed
 * before the next template is taken.
 */
using System.Numerics;
using App.AI;
using App.Settings;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Content.Tests.City;
using Content.Traffic;
using Content.Vehicles;
using Engine;

namespace Content.Tests.Traffic;

[Collection(CityCollection.Name)]
public class TrafficTemplateTests(CityFixture city)
{
    [Fact]
    public void Every_traffic_template_of_both_sets_carries_the_whole_AI_part()
    {
        var container = city.World.Find("Foundation")!.GetComponent<TemplatesContainer>()!;
        // The two sets must be separate objects, though they may list the same templates; Distinct
        // below folds those into one check each.
        Assert.NotSame(container.vehicleTemplates, container.vehicleTemplates2);
        var refs = new[] { container.vehicleTemplates, container.vehicleTemplates2 }
            .SelectMany(s => s.templates.Concat(s.superSportTemplates).Concat(s.policeTemplates).Concat(s.taxiTemplates).Concat(s.ambulanceTemplates)
                .Concat(s.firetruckTemplates).Concat(s.garbageTruckTemplates).Concat(s.bikeTemplates))
            .Where(r => r?.template is not null).Select(r => r!.template!).Distinct().ToList();
        // Both sides are sorted, so list order is free, but a model without a template, a template
        // without a model or two templates under one name fails.
        Assert.Equal(CarModels.All.Select(m => m.Name).Concat(Content.Rides.MotorbikeModels.All.Select(m => m.Name)).OrderBy(n => n), refs.Select(t => t.Name).OrderBy(n => n));
        foreach (var template in refs)
        {
            var car = city.Runner.Run(() =>
            {
                var holder = city.World.CreateObject("~Check");
                // Switched off before the copy is made, so the copy is never active in the shared
                // world; this is why the child searches below ask for inactive objects too.
                holder.SetActive(false);
                return city.World.Instantiate(template, new Vector3(0f, -500f, 0f), Quaternion.Identity, holder.Transform)!;
            });
            // The bumper the seeker looks ahead from: a car's front bumper face, the motorbike's rig profile.
            float front = CarModels.All.FirstOrDefault(m => m.Name == template.Name) is { } profile ? (profile.Length / 2f) + Content.Vehicles.Damage.CarDamageRig.BumperReach : 1.0f;
            string name = template.Name;
            Assert.Equal(App.Tags.Vehicle, car.Tag);
            Assert.NotNull(car.GetComponent<Rigidbody>());
            // Triggers are exempt: the box sensor checked next is a trigger and sits on the layer
            // that raycasts ignore.
            Assert.All(car.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger), c => Assert.Equal(App.Layers.Impact, c.GameObject.Layer));
            var box = car.GetComponentInChildren<AICarBoxSensor>(includeInactive: true)!;
            Assert.Equal(App.Layers.IgnoreRaycast, box.GameObject.Layer);
            Assert.True(box.GetComponent<BoxCollider>()!.IsTrigger);
            var ai = car.Transform.Find(TrafficAiRig.AiName)!.GameObject;
            Assert.Equal(TrafficAiRig.SpeedChangeFactor, ai.GetComponent<CurveVehicleController>()!.speedChangeFactor);
            var seeker = ai.GetComponent<RoadSeeker>()!;
            // The point lies on the centre line: a car 4 m long has it 2 m plus the bumper reach
            // ahead, the motorbike 1 m.
            Assert.Equal(new Vector3(0f, 0f, front), seeker.referencePoint!.LocalPosition);
            Assert.NotNull(ai.GetComponent<AIVehicleModesHandler>());
            Assert.NotNull(ai.GetComponent<TargettingVehicleController>());
            Assert.NotNull(ai.GetComponent<AIVehicleController>());
            Assert.NotNull(car.GetComponentInChildren<CarNavigationRaycasts>(includeInactive: true));
            // The hub must refer to the stuck manager on the AI object itself, not to a second one
            // elsewhere on the car.
            Assert.Same(ai.GetComponent<VehicleStuckManager>(), car.GetComponent<VehicleComponents>()!.vehicleStuckManager);
            Assert.True(car.GetComponent<DistanceDespawner>()!.vehicle);
            // The car's parent is the holder, so destroying it removes both.
            city.Runner.Run(() => city.World.Destroy(car.Transform.Parent!.GameObject));
        }
        // Gives the world one step after the last destroy, before the fixture's next user gets it.
        city.Runner.Step();
    }
}
