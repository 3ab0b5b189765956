/*
 * These are bit positions, not masks: Enemy, 12, enters a mask as 1 << 12, which is 4096.
 */
namespace App;

/// <summary>The physics layer numbers used in masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int TrafficNode = 8;
    public const int Impact = 10;
    public const int Player = 11;
    public const int Enemy = 12;
    public const int Climbable = 13;
    public const int Ground = 20;
}
