namespace App.AI;

/// <summary>What a taxi customer does in a frame.</summary>
public enum TaxiCustomerAction
{
    Nothing,
    FailDead,
    GiveUp,
    Board,
    GetOutAndSucceed,
    GetOut,
    DropReferences,
    WalkToDoor,
    Wait,
}

/// <summary>What the taxi module knows of its customer, the taxi and the job in a frame.</summary>
public readonly record struct TaxiCustomerSnapshot(
    bool Dead,
    bool HasTaxi,
    float HeroToTaxi,
    bool Runnable,
    bool MissionCurrent,
    bool Riding,
    bool TargetIsDestination,
    float SpotToPerson,
    float SpotToTaxi,
    float TaxiSpeed);

/// <summary>The taxi customer's decision: wait for the taxi to stop near the spot, board, and get out at the destination.</summary>
public static class TaxiCustomerRules
{
    public const float AbandonDistance = 30f;
    public const float SpotReach = 10f;

    /// <summary>The taxi counts as stopped below 4 km/h.</summary>
    public const float StoppedKmh = 4f;

    public static TaxiCustomerAction Decide(in TaxiCustomerSnapshot s)
    {
        if (s.Dead) return TaxiCustomerAction.FailDead;
        if (!s.HasTaxi) return TaxiCustomerAction.Nothing;
        if (s.HeroToTaxi > AbandonDistance) return TaxiCustomerAction.GiveUp;
        if (s.Runnable) return TaxiCustomerAction.Board;
        bool stopped = s.TaxiSpeed * 3.6f < StoppedKmh;
        if (s.Riding)
        {
            if (!s.MissionCurrent) return TaxiCustomerAction.GetOut;
            return s.TargetIsDestination && s.SpotToPerson < SpotReach && stopped ? TaxiCustomerAction.GetOutAndSucceed : TaxiCustomerAction.Nothing;
        }
        if (!s.MissionCurrent) return TaxiCustomerAction.DropReferences;
        return s.SpotToTaxi < SpotReach && stopped ? TaxiCustomerAction.WalkToDoor : TaxiCustomerAction.Wait;
    }
}
