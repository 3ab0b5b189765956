using App.Settings;
using App.Spawn.Pooling;
using Engine;

namespace App.Spawn;

/// <summary>One kind of traffic vehicle in the roll: its weight, its list, what it is and who drives it.</summary>
public sealed record TrafficBand(string Kind, float Weight, VehicleTemplateRef?[] Templates, VehicleSpawnType Type, bool IsPolice, EnemyType Driver, bool IsBike, bool IsFiretruck);

/// <summary>What a roll chose.</summary>
public readonly record struct TrafficRollResult(TrafficBand Band, VehicleTemplateRef Template);

/// <summary>
/// The weighted roll of the traffic kinds: the bands in order, each kind's weight, bands without templates left
/// out, the fire truck while it is held back and the motorbikes at their limit.
/// </summary>
public sealed class TrafficRoll
{
    public const float NormalCarProbability = 60f;
    public const float SuperSportProbability = 5f;
    public const float PoliceProbability = 20f;
    public const float TaxiProbability = 15f;
    public const float RescuerProbability = 20f;
    public const float FiretruckProbability = 20f;
    public const float GarbageTruckProbability = 15f;
    public const float BikeProbability = 30f;
    public const float PoliceBikeProbability = 10f;

    private readonly HashSet<Template> refused = new();

    public TrafficRoll(VehicleTemplatesAsset set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Bands =
        [
            new("normal car", NormalCarProbability, set.templates, VehicleSpawnType.Default, false, EnemyType.Civil, false, false),
            new("super-sport car", SuperSportProbability, set.superSportTemplates, VehicleSpawnType.Default, false, EnemyType.Civil, false, false),
            new("police car", PoliceProbability, set.policeTemplates, VehicleSpawnType.Police, true, EnemyType.Police, false, false),
            new("taxi", TaxiProbability, set.taxiTemplates, VehicleSpawnType.Default, false, EnemyType.Civil, false, false),
            new("ambulance", RescuerProbability, set.ambulanceTemplates, VehicleSpawnType.Ambulance, false, EnemyType.Rescuer, false, false),
            new("fire truck", FiretruckProbability, set.firetruckTemplates, VehicleSpawnType.Firetruck, false, EnemyType.Civil, false, true),
            new("garbage truck", GarbageTruckProbability, set.garbageTruckTemplates, VehicleSpawnType.GarbageTruck, false, EnemyType.Civil, false, false),
            new("motorbike", BikeProbability, set.bikeTemplates, VehicleSpawnType.Default, false, EnemyType.Civil, true, false),
            new("police motorbike", PoliceBikeProbability, set.bikeTemplates, VehicleSpawnType.Police, true, EnemyType.Police, true, false),
        ];
    }

    public IReadOnlyList<TrafficBand> Bands { get; }

    /// <summary>The kinds that have no template to roll.</summary>
    public IEnumerable<string> EmptyKinds => Bands.Where(b => !Usable(b.Templates)).Select(b => b.Kind);

    public bool HasAny => Bands.Any(b => Usable(b.Templates));

    /// <summary>Leaves a template out of every later roll (it lacks the AI part).</summary>
    public void Refuse(Template template) => refused.Add(template);

    /// <summary>
    /// Rolls a kind and a template: r from [0, sum] with both ends, the first band whose running sum reaches r.
    /// False when no band can be rolled.
    /// </summary>
    public bool Roll(RandomSource random, bool firetruckHeld, bool bikesAtLimit, out TrafficRollResult result)
    {
        ArgumentNullException.ThrowIfNull(random);
        result = default;
        float sum = Total(firetruckHeld, bikesAtLimit);
        if (sum <= 0f) return false;
        var chosen = BandAt(random.Range(0f, sum), firetruckHeld, bikesAtLimit)!;
        var usable = chosen.Templates.Where(t => t?.template is not null && !refused.Contains(t.template)).ToArray();
        result = new TrafficRollResult(chosen, usable[random.Range(0, usable.Length)]!);
        return true;
    }

    /// <summary>The sum of the weights of the bands that can be rolled.</summary>
    public float Total(bool firetruckHeld, bool bikesAtLimit)
    {
        float sum = 0f;
        foreach (var band in Bands)
            if (Open(band, firetruckHeld, bikesAtLimit)) sum += band.Weight;
        return sum;
    }

    /// <summary>The first open band whose running sum reaches <paramref name="r"/>; the last open one above the sum; null when none is open.</summary>
    public TrafficBand? BandAt(float r, bool firetruckHeld, bool bikesAtLimit)
    {
        float running = 0f;
        TrafficBand? chosen = null;
        foreach (var band in Bands)
        {
            if (!Open(band, firetruckHeld, bikesAtLimit)) continue;
            running += band.Weight;
            chosen = band;
            if (running >= r) break;
        }
        return chosen;
    }

    private bool Open(TrafficBand band, bool firetruckHeld, bool bikesAtLimit) =>
        !(band.IsFiretruck && firetruckHeld) && !(band.IsBike && bikesAtLimit) && Usable(band.Templates);

    private bool Usable(VehicleTemplateRef?[] list)
    {
        foreach (var t in list)
            if (t?.template is not null && !refused.Contains(t.template)) return true;
        return false;
    }
}
