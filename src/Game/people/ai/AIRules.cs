namespace App.AI;

/// <summary>How a person reacts to the hero.</summary>
public enum AITemperament
{
    Brave = 0,
    Fearful = 1,
    Policeman = 2,
}

/// <summary>The behaviour modules the brain switches.</summary>
public enum AIModule
{
    FreeWalk,
    Flee,
    Burning,
    Fight,
    Shot,
    StreetVehicle,
    Taxi,
    Police,
    Rescuer,
}

/// <summary>What the brain knows in one frame, read before it decides.</summary>
public struct AISnapshot
{
    public AITemperament Temperament;
    public bool Dead;

    /// <summary>Attacked, and shot, within the memory's 30 s.</summary>
    public bool Attacked;
    public bool Shot;
    public GunType Gun;

    /// <summary>Distance from the root to the hero.</summary>
    public float Distance;

    /// <summary>Ragdolled or standing up.</summary>
    public bool Ragdolled;
    public bool DriverRunning;

    /// <summary>The person has both a burning module and a fire manager.</summary>
    public bool CanBurn;
    public bool Burning;

    /// <summary>A driver whose vehicle is damaged enough to leave it (a car driver not told to stay, or a bike rider).</summary>
    public bool VehicleDamaged;
    public bool HasTrack;
    public bool TrackShootable;
    public int Stars;
    public bool HeroSeated;
    public bool PreventFleeInProgress;
    public bool PreventShotRunning;
    public bool PreventShotDone;
    public bool HasRescuer;
    public bool RescuerHasVehicle;
    public bool RescuerTargetValid;
    public bool HasPolice;
    public bool PoliceHasVehicle;
    public bool PoliceTargetValid;
}

/// <summary>What the brain can do; the person's own components, or a recording fake in tests.</summary>
public interface IAIActions
{
    bool IsEnabled(AIModule module);

    void Enable(AIModule module);

    void Disable(AIModule module);

    void DisableAllModules(bool includeStreetVehicleModule, bool includeTaxiStopper);

    void SetScanner(bool enabled);

    /// <summary>Sets the line-of-fire request; clearing it also clears the scanner's answer.</summary>
    void SetTrackShootable(bool track);

    void StopPreventShotTimer();

    /// <summary>Stops all five drivers.</summary>
    void StopAllDrivers();

    /// <summary>Leaves a damaged vehicle: stops the car and bike drivers and takes one point of shot damage.</summary>
    void BailOut();
}

/// <summary>The brain's per-frame decision after its own bookkeeping: which single module runs.</summary>
public static class AIRules
{
    public const float MemorySeconds = 30f;
    public const float ReachDistance = 90f;
    public const float ShootableDistance = 17f;
    public const float MinShotDistance = 10f;
    public const float MeleeDistance = 5f;

    public static void Decide(in AISnapshot s, IAIActions a)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (s.Dead)
        {
            a.SetScanner(false);
            return;
        }
        bool attacked = s.Attacked;
        bool shot = s.Shot;
        bool armed = s.Gun != GunType.Unknown;
        var t = s.Temperament;
        bool police = t == AITemperament.Policeman;
        a.SetScanner((police && s.Stars > 0) || (attacked && t != AITemperament.Fearful && (armed || !shot)));
        if (s.Ragdolled) return;

        if (s.DriverRunning)
        {
            if (s.Burning) a.StopAllDrivers();
            else if (s.VehicleDamaged) a.BailOut();
            return;
        }

        if (s.CanBurn)
        {
            if (s.Burning && !a.IsEnabled(AIModule.Burning))
            {
                a.DisableAllModules(true, true);
                a.Enable(AIModule.Burning);
                return;
            }
            if (!s.Burning && a.IsEnabled(AIModule.Burning))
            {
                a.Disable(AIModule.Burning);
                a.Enable(AIModule.FreeWalk);
            }
            if (a.IsEnabled(AIModule.Burning)) return;
        }

        float d = s.Distance;
        bool flee = d < ReachDistance && ((attacked && t == AITemperament.Fearful) || (shot && t == AITemperament.Brave && !armed));
        bool attack = !flee && s.HasTrack && d < ReachDistance
            && ((attacked && (t == AITemperament.Brave || police)) || (police && s.Stars > 0));
        bool lineOfFire = attack && d <= ShootableDistance;
        if (lineOfFire != s.TrackShootable) a.SetTrackShootable(lineOfFire);

        if (flee)
        {
            if (a.IsEnabled(AIModule.Flee)) return;
            a.DisableAllModules(true, true);
            if (s.Ragdolled || s.PreventFleeInProgress) return;
            a.Enable(AIModule.Flee);
            return;
        }

        if (attack)
        {
            bool preventShot = s.PreventShotRunning;
            if (s.PreventShotDone)
            {
                a.StopPreventShotTimer();
                preventShot = false;
            }
            if (!preventShot && armed && d > MinShotDistance && !s.HeroSeated && !a.IsEnabled(AIModule.Shot))
            {
                a.DisableAllModules(true, true);
                a.Enable(AIModule.Shot);
                return;
            }
            if ((s.HeroSeated || d < MeleeDistance) && !a.IsEnabled(AIModule.Fight))
            {
                a.DisableAllModules(true, true);
                a.Enable(AIModule.Fight);
                return;
            }
            if (!a.IsEnabled(AIModule.Shot) && !a.IsEnabled(AIModule.Fight))
            {
                a.DisableAllModules(true, true);
                a.Enable(AIModule.Fight);
            }
            return;
        }

        // Calm. A fled person walks again too once its memory has run out.
        if ((a.IsEnabled(AIModule.Shot) || a.IsEnabled(AIModule.Fight) || a.IsEnabled(AIModule.Flee)) && !a.IsEnabled(AIModule.StreetVehicle))
        {
            a.DisableAllModules(true, true);
            a.Enable(AIModule.FreeWalk);
            return;
        }
        if (s.HasRescuer) Attend(a, AIModule.Rescuer, s.RescuerHasVehicle, s.RescuerTargetValid);
        else if (s.HasPolice) Attend(a, AIModule.Police, s.PoliceHasVehicle, s.PoliceTargetValid);
    }

    private static void Attend(IAIActions a, AIModule module, bool hasVehicle, bool targetValid)
    {
        if (a.IsEnabled(module) && !hasVehicle && !targetValid)
        {
            a.Disable(module);
            a.Enable(AIModule.FreeWalk);
        }
        if (a.IsEnabled(module)) return;
        if (hasVehicle || targetValid)
        {
            a.DisableAllModules(true, true);
            a.Enable(module);
        }
    }
}

/// <summary>What a killed armed person drops, from three percent draws in [0, 100).</summary>
public static class DeathLoot
{
    public const int AmmoChance = 40;
    public const int HealChance = 25;
    public const int ArmorChance = 40;

    public static (bool Ammo, bool Money, bool Heal, bool Armor) Roll(GunType gun, int ammoDraw, int moneyDraw, int itemDraw, int killMoneyPercentage)
    {
        // An unarmed person drops nothing at all.
        if (gun == GunType.Unknown) return default;
        bool heal = itemDraw < HealChance;
        return (ammoDraw < AmmoChance, moneyDraw < killMoneyPercentage, heal, !heal && itemDraw < ArmorChance);
    }
}
