using System.Numerics;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;
using Game.Tests.People;
using TestSupport;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>
/// A person's skateboard, moved along the mesh by its agent, run into static things the mesh knows nothing of: a
/// kerb stone its deck cuts into (the deck rides 11 cm above the ground) and a post it brushes with its middle. The
/// agent goes on moving the board through them; the solver must never turn its pose or velocity non-finite, which the
/// physics layer logs as an error.
/// </summary>
public class SkateboardAiContactTests
{
    public static TheoryData<string, Vector3> Obstacles => new()
    {
        { "kerb", new Vector3(0f, 0f, 0f) },
        { "kerb", new Vector3(0.1f, 0f, 0.2f) },
        { "post", new Vector3(0.05f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_ridden_board_cutting_into_static_geometry_stays_finite(string obstacle, Vector3 offset)
    {
        using var f = PeopleFixture.Create();
        var world = f.World;
        var at = new Vector3(-20f, 0f, PeopleFixture.SidewalkZ);
        VehicleComponents board = null!;
        f.Runner.Run(() =>
        {
            new StreetVehicleTemplateBuilder().Register(world);
            world.FindFirst<TemplatesContainer>()!.vehicleTemplates.skateboardTemplates =
                [new VehicleTemplateRef { template = world.Templates.Get(SkateboardModel.TemplateName), tid = SkateboardModel.Tid }];
            var person = f.Spawner.Spawn_Internal(EnemyType.Civil, at, false, false, true)!;
            board = person.Transform.Parent!.GetComponentInParent<VehicleComponents>()!;

            var thing = world.CreateObject(obstacle);
            thing.IsStatic = true;
            thing.Transform.Position = at + offset;
            if (obstacle == "kerb")
            {
                thing.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(3f, 0.15f, 0.3f);
                    c.Center = new Vector3(0f, 0.075f, 0f);
                });
            }
            else
            {
                thing.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.1f;
                    c.Height = 1.2f;
                    c.Center = new Vector3(0f, 0.6f, 0f);
                });
            }
        });
        Assert.Equal(VehicleType.Skateboard, board.type);
        Assert.Equal(StreetVehicleMode.AI, board.streetVehicleModesHelper!.Mode);

        f.Runner.Step(60);

        Assert.Equal(StreetVehicleMode.AI, board.streetVehicleModesHelper.Mode);
        f.Runner.Log.AssertNoErrors();
    }
}
