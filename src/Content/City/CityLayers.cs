namespace Content.City;

/// <summary>The layers the city brings beside the game's own: the map plane's and the helicopters' floor.</summary>
public static class CityLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int TrafficNode = 8;
    public const int MiniMap = 9;
    public const int Climbable = 13;
    public const int Ground = 20;
    public const int HeliFloor = 21;

    /// <summary>The wheels' sensors, which meet only car parts (Impact).</summary>
    public const int WheelSensor = 22;

    public const string MiniMapName = "MiniMap";
    public const string HeliFloorName = "HeliFloor";
    public const string WheelSensorName = "WheelSensor";

    /// <summary>Layers of things that move; no static city collider is ever put on them.</summary>
    public static readonly int[] MovingLayers = [5, 10, 11, 12];
}
