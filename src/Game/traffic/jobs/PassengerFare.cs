namespace App.Vehicles.Car;

/// <summary>A passenger job's pay and time from the straight distance between the pick-up and the destination.</summary>
public static class PassengerFare
{
    /// <summary>One unit of money per 5 m, rounded up.</summary>
    public static int Reward(float distance) => (int)MathF.Ceiling(distance / 5f);

    /// <summary>30 s for every started 125 m (100 m at 0.8), and 30 s more.</summary>
    public static float TimeLimit(float distance) => (30f * MathF.Ceiling(distance / 100f * 0.8f)) + 30f;
}
