namespace App.Garage;

/// <summary>Where a garage's doors are in their travel.</summary>
public enum GarageDoorsState
{
    Opening = 0,
    Closing = 1,
    Opened = 2,
    Closed = 3,
}
