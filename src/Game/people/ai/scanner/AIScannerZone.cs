namespace App.AI.Scanner;

/// <summary>How a person notices the hero up to one distance.</summary>
public sealed class AIScannerZone
{
    public float maxDistance;
    public bool trackNew;
    public float keepTrackDuration;
    public bool use360Angle;
    public bool useRaycast;
    public bool useRaycastTracked;
}
