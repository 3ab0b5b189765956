/*
 * Sells skateboards by spawning one for each purchase. OnAwake gathers the spawn points, looks up
 * the services and hands this zone to the carousel's items, whose BuyItem calls back into BuyItem
 * here. A purchase passes its checks first, then the price leaves the player's score, the score is
 * saved, and Spawn places the board at the point GetSpawnPoint picks. Nothing records the board as
 * owned, so the same item can be bought again.
 */
using App.GUI;
using App.GUI.Panels;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using Engine;

namespace App.Shop;

/// <summary>
/// The skateboard shop's zone: a bought board is not kept but spawned at the first free spawn point below the zone
/// (no hero or solid thing within 1 m), else at a point drawn at random.
/// </summary>
public sealed class SkateShoppingZone : ShoppingZone
{
    public const float SpawnClearance = 1f;

    public readonly List<Transform> spawnpoints = new(16);
    public VehicleSpawner? spawner;
    public int layerMask;
    public PlayerSaveEntity? playerSave;
    public VehicleTemplateRef?[] skateboardTemplates = Array.Empty<VehicleTemplateRef?>();

    private bool warnedNoPoints;

    public override PanelType GetPanelType() => PanelType.SkateShop;

    protected override void OnAwake()
    {
        spawnpoints.Clear();
        // Every other transform found beneath the zone counts as a spawn point, inactive ones
        // included, so a helper object parented here would become one too.
        foreach (var t in GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
            if (!ReferenceEquals(t, Transform)) spawnpoints.Add(t);
        spawner = ServiceLocator.Get<VehicleSpawner>();
        layerMask = (1 << Layers.Player) | (1 << Layers.Impact);
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        skateboardTemplates = ServiceLocator.Get<TemplatesContainer>()?.vehicleTemplates.skateboardTemplates ?? Array.Empty<VehicleTemplateRef?>();
        if (sliderControl.Alive())
            foreach (var item in sliderControl!.GameObject.GetComponentsInChildren<SkateShopItem>(includeInactive: true)) item.Initialize(this);
    }

    /// <summary>
    /// Each refusal comes before the score is touched, so false means nothing was charged. A score
    /// equal to the price is enough: 500 against a price of 500 leaves 0.
    /// </summary>
    public bool BuyItem(SkateShopItem? item)
    {
        if (item is null) return false;
        if (string.IsNullOrEmpty(item.tid))
        {
            Log.Error(this, "TID not assigned for SkateShopItem {0}", item.GameObject.Name);
            return false;
        }
        if (playerSave is null || playerSave.score < item.price) return false;
        VehicleTemplateRef? found = null;
        foreach (var template in skateboardTemplates)
        {
            // The match is exact, case included; if two templates share a tid, the first in the
            // array wins.
            if (template is not null && string.Equals(template.tid, item.tid, StringComparison.Ordinal))
            {
                found = template;
                break;
            }
        }
        if (found?.template is null)
        {
            Log.Error(this, "No skateboard template has the tid '{0}'.", item.tid);
            return false;
        }
        playerSave.score -= item.price;
        playerSave.Save(true);
        Spawn(found.template);
        return true;
    }

    public GameObject? Spawn(Template template)
    {
        var point = GetSpawnPoint();
        var board = spawner?.SpawnVehicle(point.Position, template);
        if (board is not null) board.Transform.Rotation = Mathx.LookRotation(point.Forward, System.Numerics.Vector3.UnitY);
        return board;
    }

    public Transform GetSpawnPoint()
    {
        if (spawnpoints.Count == 0)
        {
            if (!warnedNoPoints) Log.Error(this, "SkateShoppingZone '{0}' has no spawn points; the board appears at the zone.", GameObject.GetFullPath());
            warnedNoPoints = true;
            return Transform;
        }
        // Drawn before the search, so each call that has points takes one number from World.Random
        // even when a free point is found.
        var drawn = spawnpoints[World.Random.Range(0, spawnpoints.Count)];
        foreach (var point in spawnpoints)
            if (App.Util.PhysicsUtils.IsValidPosition(point.Position, SpawnClearance, layerMask)) return point;
        return drawn;
    }
}
