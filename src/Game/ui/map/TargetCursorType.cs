namespace App.GUI;

/// <summary>The kinds of targets a job or a quest shows on the minimap; the minimap picks the icon by it.</summary>
public enum TargetCursorType
{
    None = 0,
    Taxi = 1,
    Fire = 2,
    Ambulance = 3,
    Container = 4,
    Landfill = 5,
    Objective = 6,
    BusStop = 7,
    Police = 8,
    ATM = 9,
}
