namespace App;

/// <summary>The damage kinds, passed as plain ints; 0 means none.</summary>
public static class DamageTypes
{
    public const int Punch = 1;
    public const int Shot = 2;
    public const int HitByVehicle = 3;
    public const int Laser = 4;
    public const int Burn = 5;
    public const int GlideCrash = 6;
    public const int Acid = 7;
    public const int FiretruckWater = 8;
    public const int TankSquash = 9;
    public const int Electricity = 10;
}
