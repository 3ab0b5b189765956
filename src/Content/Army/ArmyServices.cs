/*
 * Hands the army's templates and spawn points to four spawners already standing in the scene, so
 * it has to run after those spawners exist and after the templates are registered. Fill walks the
 * scene once, keeps the first spawner of each exact type and then serves the four independently: a
 * missing one is logged and the others still get theirs. The AI spawners receive templates only,
 * while the point spawners receive points as well.
 */
using App.Spawn;
using Content.Foundation;
using Engine;

namespace Content.Army;

/// <summary>
/// Fills the army's four spawners that the wanted level's services made: the AI spawners' templates, and the point
/// spawners' points and parked vehicles. Each spawner is found by its exact type, since a mech spawner is a tank
/// spawner and a mech AI spawner an AI spawner.
/// </summary>
public static class ArmyServices
{
    public static IReadOnlyList<string> AIMechTemplates { get; } = [ArmyTemplateBuilder.ArmyMech, ArmyTemplateBuilder.ArmyJetpackMech];

    public static IReadOnlyList<string> AITankTemplates { get; } = [ArmyTemplateBuilder.ArmyTank];

    public static void Fill(SceneBuilder b, IReadOnlyList<TankSpawnPoint> tankPoints, IReadOnlyList<MechSpawnPoint> mechPoints)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(tankPoints);
        ArgumentNullException.ThrowIfNull(mechPoints);
        var world = b.World;
        AIMechSpawner? aiMech = null;
        AITankSpawner? aiTank = null;
        TankSpawner? tank = null;
        MechSpawner? mech = null;
        foreach (var go in SceneSearch.All(b.Scene))
        {
            foreach (var c in go.GetComponents<Component>())
            {
                switch (c)
                {
                    // The exact-type guards keep a derived spawner out of its base type's slot,
                    // and they make the order of the cases irrelevant. With ??= a second spawner
                    // of the same type is ignored.
                    case AIMechSpawner s when s.GetType() == typeof(AIMechSpawner): aiMech ??= s; break;
                    case AITankSpawner s when s.GetType() == typeof(AITankSpawner): aiTank ??= s; break;
                    case MechSpawner s when s.GetType() == typeof(MechSpawner): mech ??= s; break;
                    case TankSpawner s when s.GetType() == typeof(TankSpawner): tank ??= s; break;
                }
            }
        }
        if (aiMech is null) Missing(world, nameof(AIMechSpawner));
        else aiMech.Templates = Templates(world, AIMechTemplates);
        if (aiTank is null) Missing(world, nameof(AITankSpawner));
        else aiTank.Templates = Templates(world, AITankTemplates);
        if (tank is null) Missing(world, nameof(TankSpawner));
        else
        {
            tank.SetPoints(tankPoints.ToArray());
            tank.templates = Templates(world, ArmyTemplateBuilder.ParkedTanks).ToArray();
        }
        if (mech is null) Missing(world, nameof(MechSpawner));
        else
        {
            // The cast gives an array whose element type is the base point. A plain ToArray would
            // give a MechSpawnPoint array, which throws if an ordinary tank point is ever written
            // into it.
            mech.SetPoints(mechPoints.Cast<TankSpawnPoint>().ToArray());
            mech.templates = Templates(world, ArmyTemplateBuilder.ParkedMechs).ToArray();
        }
    }

    private static void Missing(World world, string type) => world.Log.Error("The scene has no {0}; the army's templates are not set.", type);

    /// <summary>
    /// Keeps the order of the names but leaves out each one that is not registered, so the result
    /// can be shorter than the input, or empty, and its indices need not match the names.
    /// </summary>
    private static List<Template> Templates(World world, IReadOnlyList<string> names)
    {
        var list = new List<Template>(names.Count);
        foreach (var name in names)
        {
            var template = world.Templates.Get(name);
            if (template is null) world.Log.Error("The army's template '{0}' is not registered.", name);
            else list.Add(template);
        }
        return list;
    }
}
