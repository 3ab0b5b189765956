using App.Rewards;
using App.Settings;
using App.Vehicles;
using Content.City;
using Content.Foundation;
using Content.Ui;
using Engine;

namespace Content.Progression;

/// <summary>
/// The reward manager (with the army's tank and mech as the rare vehicle rewards), the list of cash terminals, and the
/// interstitial every 35 s of play under "Services".
/// </summary>
internal sealed class RewardsContributor : ICityContributor
{
    public static readonly (string Template, VehicleType Type)[] ArmyRewards = [("Tank", VehicleType.Tank), ("Mech", VehicleType.Mech)];

    public string Name => "Rewards";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var services = SceneSearch.Root(b, "Services").Transform;
        var templates = b.World.Templates;
        var army = ArmyRewards
            .Where(r => templates.Contains(r.Template))
            .Select(r => new RewardVehicle(new VehicleTemplateRef { template = templates.Get(r.Template) }, r.Type, string.Empty))
            .ToArray();
        var respawn = SceneSearch.ByName(b.Scene, "RespawnPanel");
        b.CreateObject("RewardManager", services).AddComponent<RewardManager>(m =>
        {
            m.armyVehicles = army;
            m.respawnPanel = respawn;
            m.rewardSelection = SceneSearch.ByName(b.Scene, RewardHud.PanelName);
        });
        MapServices.AtmManager(b, services);
        b.CreateObject("Ads", services).AddComponent<Add30AD>();
        Interstitials(b);
    }

    // The screens' interstitials, in the city only: a scene without the platform's answer table would log each as unknown.
    private static void Interstitials(SceneBuilder b)
    {
        void On(string panel, Action<JumpSceneOpenAD> flags) => SceneSearch.ByName(b.Scene, panel)?.AddComponent(flags);
        On("PausePanel", j => j.paus = true);
        On("GamePanel", j =>
        {
            // Its first showing, as the city starts, asks for nothing.
            j.gameUI = true;
            j.isPauseGameUI = true;
        });
        On("DeadPanel", j => j.playerDeath = true);
        On("BustedPanel", j => j.playerDeath = true);
    }
}
